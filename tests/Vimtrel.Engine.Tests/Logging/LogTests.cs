/*
 * Pins down how Log delivers messages to its listeners: in order of subscription, with no listener
 * hearing what it emits itself, and with a listener's exception logged for the others. The base
 * class's logged list serves as the well-behaved listener.
 */
namespace Vimtrel.Engine.Tests;

public sealed class LogTests : WorldTest
{
    [Fact]
    public void A_listener_does_not_hear_what_it_emits_while_it_runs_but_others_do()
    {
        var recolourer = new List<string>();
        var other = new List<string>();
        void Recolour(string message, string stackTrace, LogType type)
        {
            recolourer.Add(message);
            if (type == LogType.Warning)
            {
                Log.Warning("<color=yellow>" + message + "</color>");
            }
        }

        Log.messageReceived += Recolour;
        Log.messageReceived += (m, s, t) => other.Add(t + " " + m);

        Log.Warning("careful");

        Assert.Equal(["careful"], recolourer);
        // The recoloured text comes first because Recolour runs first and its nested warning is
        // delivered in full before the outer one reaches the second listener.
        Assert.Equal(["Warning <color=yellow>careful</color>", "Warning careful"], other);

        Log.messageReceived -= Recolour;
        Log.Warning("again");
        Assert.Equal(["careful"], recolourer);
    }

    [Fact]
    public void Levels_carry_their_values_and_a_failing_listener_is_reported_to_the_others()
    {
        Log.messageReceived += (m, s, t) => throw new InvalidOperationException("listener broke");
        Log.Error("e");
        Log.Assert(true, "fine");
        Log.Assert(false, "a");
        Log.Message("m");
        Log.Exception(new ArgumentException("x"));
        Log.Warning(null);

        Assert.Equal(
            [("e", LogType.Error), ("a", LogType.Assert), ("m", LogType.Log), ("ArgumentException: x", LogType.Exception), ("Null", LogType.Warning)],
            logged.FindAll(l => !l.message.Contains("listener broke", StringComparison.Ordinal)));
        // Five messages went out, since Assert(true) emits nothing, and each made the listener
        // throw once. The reports do not go back to it, or it would throw again without end.
        Assert.Equal(5, logged.FindAll(l => l.message == "InvalidOperationException: listener broke").Count);
        Assert.Equal([0, 1, 2, 3, 4], Enum.GetValues<LogType>().Select(t => (int)t));
    }
}
