using Velmor.Game.Tests.Records;
using Velmor.Game.Tests.Support;
using Velmor.Net.Api;
using static Velmor.Game.Tests.Api3.Api3Wire;

namespace Velmor.Game.Tests.Api3;

/// <summary>
/// The tables each group of encrypted calls answered with a session fills: <c>Paths</c> (the
/// request type, its path and its answer type), <c>Requests</c> (a request as built and its
/// stamped text) and <c>Answers</c> (an answer's type, a text read and the text written back,
/// "=" for the text itself).
/// </summary>
public abstract class SessionMessageTables
{
    [Theory]
    [Table("Paths")]
    public void Routes(Type request, string path, Type answer) => AssertRoute(request, path, true, answer);

    [Theory]
    [Table("Requests")]
    public void RequestsAreWrittenInKeyOrder(Func<AbstractApi> make, string expected) => AssertStampedRequest(make, expected);

    [Theory]
    [Table("Answers")]
    public void AnswersPutTheSessionFirst(Type type, string input, string expected)
    {
        RecordJson.AssertRewrite(type, input, expected == "=" ? input : expected);
        Assert.True(typeof(SessionResponse).IsAssignableFrom(type));
    }
}
