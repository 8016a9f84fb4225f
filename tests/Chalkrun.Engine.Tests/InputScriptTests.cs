using Chalkrun.Engine.Input;

namespace Chalkrun.Engine.Tests;

/// <summary>Input scripts that wait for the game's moments: the lines after a wait arrive counted from the
/// frame after the moment, however many frames it took to come; a moment that came before the wait does not count.</summary>
public sealed class InputScriptTests
{
    /// <summary>Script lines, the moments announced (frame:name, during that frame), the events expected (frame:kind).</summary>
    public static TheoryData<string, string, string> Cases => new()
    {
        { "0 down 1 1|5 up 1 1", "", "0:Down 5:Up" },
        { "wait home|0 down 1 1|2 up 1 1", "10:home", "11:Down 13:Up" },
        { "3 down 1 1|wait a|0 up 1 1", "1:a 7:a", "3:Down 8:Up" },
        { "wait a|0 down 1 1|wait b|1 up 1 1", "4:a 4:b 9:b", "5:Down 11:Up" },
        { "wait a|0 down 1 1", "2:other", "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Lines_after_a_wait_arrive_counted_from_the_frame_after_its_moment(string lines, string moments, string expected)
    {
        var script = InputScript.Parse(lines.Replace('|', '\n'));
        var announced = moments.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(m => m.Split(':'))
            .Select(m => (Frame: int.Parse(m[0]), Name: m[1])).ToList();
        var input = new InputState();
        var seen = new List<string>();
        for (var frame = 0; frame < 30; frame++)
        {
            script.QueueFrame(frame, input, 100);
            input.BeginFrame();
            seen.AddRange(input.FrameEvents.Select(e => $"{frame}:{e.Kind}"));
            foreach (var m in announced.Where(m => m.Frame == frame)) script.MomentReached(m.Name);
        }
        Assert.Equal(expected, string.Join(' ', seen));
    }

    [Theory]
    [InlineData("wait")]
    [InlineData("wait a b")]
    [InlineData("quit now")]
    [InlineData("5 down 1 1|wait a|2 up 1 1|1 move 1 1")]
    public void A_line_that_cannot_be_read_names_its_line(string lines)
    {
        var e = Assert.Throws<FormatException>(() => InputScript.Parse(lines.Replace('|', '\n'), "s.txt"));
        Assert.StartsWith("s.txt, line ", e.Message);
    }
}
