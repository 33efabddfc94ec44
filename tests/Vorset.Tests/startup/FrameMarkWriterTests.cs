/*
 * Checks the lines written for displayed frames, both their text and order and that a plain frame
 * line costs no memory. Each test feeds Shown its own writer and stream.
 */
using System.Text;
using System.Text.RegularExpressions;
using Vorset.Startup;

namespace Vorset.Tests.Startup;

public class FrameMarkWriterTests
{
    /// <summary>The start-up bench reads these lines: the first frame, the first with the scene in it (however late), then every frame.</summary>
    [Fact]
    public void Marks_the_first_frame_the_first_with_the_scene_and_every_frame_shown()
    {
        var output = new MemoryStream();
        var marks = new FrameMarkWriter(output);
        marks.Shown(hasContent: false);
        marks.Shown(hasContent: true);
        marks.Shown(hasContent: true);
        var lines = Encoding.UTF8.GetString(output.ToArray()).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Three frames give five lines, because each of the two timing marks comes just before the
        // line of its frame. Times vary, so only their format is matched.
        Assert.Equal(5, lines.Length);
        Assert.Matches(new Regex(@"^mark first_frame ms=\d+\.\d$"), lines[0]);
        Assert.Equal("mark frame 1", lines[1]);
        Assert.Matches(new Regex(@"^mark content_frame ms=\d+\.\d$"), lines[2]);
        Assert.Equal(["mark frame 2", "mark frame 3"], lines[3..]);
    }

    [Fact]
    public void A_frame_line_allocates_nothing()
    {
        var marks = new FrameMarkWriter(Stream.Null);
        // These calls get the one-time marks and first-use costs out of the way before the
        // allocation counter is read.
        marks.Shown(hasContent: true);
        marks.Shown(hasContent: true);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
            marks.Shown(hasContent: true);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
