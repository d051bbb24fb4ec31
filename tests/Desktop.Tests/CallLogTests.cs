/*
 * Checks the exact JSON text CallLog.Format gives for one host call, comparing whole strings so
 * key order and spacing count too.
 */
using Qelvane.Desktop;
using Xunit;

namespace Desktop.Tests;

public class CallLogTests
{
    [Theory]
    [InlineData("didStartPlayer", false, """{"frame":2,"call":"didStartPlayer","args":[]}""")]
    [InlineData("isVisible", true, """{"frame":2,"call":"isVisible","args":[],"result":true}""")]
    public void Each_call_is_one_json_line(string call, bool query, string expected)
    {
        // Only a query passes a result; for other calls the result key must be absent, not null.
        Assert.Equal(expected, CallLog.Format(2, call, [], query, query ? true : null));
    }

    [Fact]
    public void Arguments_keep_their_types_and_texts_are_escaped()
    {
        var line = CallLog.Format(7, "didActivateTrigger", [2, "a \"b\"\n", true, 1.5f, new float[] { 1, 0 }], false, null);
        Assert.Equal("""{"frame":7,"call":"didActivateTrigger","args":[2,"a \u0022b\u0022\n",true,1.5,[1,0]]}""", line);
    }
}
