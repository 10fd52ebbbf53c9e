using Velmor.Game.Tests.Records;
using Velmor.Game.Tests.Support;
using Velmor.Net.Api;
using static Velmor.Game.Tests.Api2.Wire;

namespace Velmor.Game.Tests.Api2;

/// <summary>
/// The three tables each message group of this folder fills: <c>Requests</c> (a request as built
/// and the text it is sent as), <c>Answers</c> (an answer's type, a text read and the text written
/// back) and <c>Refused</c> (a type and a text whose values are of the wrong kind).
/// </summary>
public abstract class MessageTables
{
    [Theory]
    [Table("Requests")]
    public void RequestsAreWrittenInKeyOrder(Func<AbstractApi> make, string expected) => AssertSent(make, expected);

    [Theory]
    [Table("Answers")]
    public void AnswersReadAndWriteBack(Type type, string input, string expected) => RecordJson.AssertRewrite(type, input, expected);

    [Theory]
    [Table("Refused")]
    public void WrongKindsFailTheRead(Type type, string json) => RecordJson.AssertRefused(type, json, null);
}
