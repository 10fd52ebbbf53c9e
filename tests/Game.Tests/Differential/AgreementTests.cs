/*
 * Brings one client-and-server session past the tutorial, then fails if the client's records
 * differ from the stored ones.
 */
using Velmor.Game.Tests.Session;

namespace Velmor.Game.Tests.Differential;

[Collection(SessionCollection.Name)]
public sealed class AgreementTests
{
    [Fact]
    public void ANewPlayerAndAPlayerPastTheTutorialHoldWhatTheServerStored()
    {
        using var s = new TwoSides("agree");
        StartingRecords.PastTutorial(s);
        s.AssertAgree("past the tutorial");
    }
}
