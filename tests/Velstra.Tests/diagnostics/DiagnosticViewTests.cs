/*
 * Tests two diagnostic components in a headless player. UIRebuildLogger logs an error naming the
 * element whose layout rebuild made a canvas rebuild its mesh; Reporter keeps log lines and shows
 * a few of them at a time. Each test builds the objects, steps frames by hand and compares the
 * captured log or the viewer's text.
 */
using Engine;
using Velstra.Tests.Fixtures;

namespace Velstra.Tests.diagnostics;

[Collection(ProcessStateCollection.Name)]
public sealed class DiagnosticViewTests : IDisposable
{
    readonly HeadlessPlayer _player = new();

    public void Dispose() => _player.Dispose();

    /// <summary>
    /// A canvas named DebugFps is left out of the reports. Frame mode puts a line with the frame
    /// number above the report and ends it with a line break.
    /// </summary>
    [Theory]
    [InlineData("Main", false, new[] { "<color=#ff0000>Button</color>的LayoutRebuild引起<color=#ff0000>Main</color>网格重建" })]
    [InlineData("DebugFps", false, new string[0])]
    [InlineData("Main", true, new[] { "当前帧<color=#66ccff>1</color>:\n<color=#ff0000>Button</color>的LayoutRebuild引起<color=#ff0000>Main</color>网格重建\n" })]
    public void Elements_that_rebuild_their_canvas_are_reported(string canvasName, bool frameMode, string[] expected)
    {
        var canvas = new GameObject(canvasName);
        canvas.AddComponent<Canvas>();
        var button = new GameObject("Button");
        button.AddComponent<RectTransform>().SetParent(canvas.transform, false);
        button.AddComponent<Image>();
        new GameObject("Logger").AddComponent<UIRebuildLogger>().m_FrameMode = frameMode;
        using var log = new LogCapture();

        _player.RunFrame();
        _player.RunFrame();

        // The frame number depends on how far the player has run, so 12, say, is rewritten to 1
        // before comparing, and line endings are made uniform.
        var errors = log.Errors.Select(e => System.Text.RegularExpressions.Regex.Replace(e.Replace("\r\n", "\n"), "#66ccff>[0-9]+<", "#66ccff>1<"));
        Assert.Equal(expected, errors);
    }

    [Fact]
    public void The_log_viewer_lists_captured_lines_while_shown()
    {
        var reporterObject = new GameObject("Reporter");
        var reporter = reporterObject.AddComponent<Reporter>();
        reporterObject.AddComponent<ReporterMessageReceiver>();
        reporter.visibleLines = 2;
        var view = reporterObject.transform.Find(Reporter.ViewName)!.gameObject;

        Debug.Log("one");
        var worker = new Thread(() => Debug.LogWarning("two from a worker"));
        worker.Start();
        // Waiting here fixes the order, so the worker's line is at index 1 and ahead of "three".
        worker.Join();
        Debug.LogError("three\nfour");
        _player.RunFrame();
        Assert.Equal("<color=#ffd040>two from a worker</color>", reporter.lines[1]);
        // The two-line message was split, giving four lines in all; the window of two shows the
        // last pair. Scrolling by 1 moves it to indexes 1 and 2.
        Assert.Equal("<color=#ff6060>three</color>\n<color=#ff6060>four</color>", reporter.visibleText);
        reporter.Scroll(1);
        _player.RunFrame();
        Assert.Equal("<color=#ffd040>two from a worker</color>\n<color=#ff6060>three</color>", reporter.visibleText);

        reporter.Hide();
        Debug.Log("while hidden");
        Assert.False(view.activeSelf);
        Assert.False(reporter.isShown);
        reporter.Show();
        Debug.Log("shown again");
        Assert.True(view.activeSelf);
        Assert.Equal(["one", "two from a worker", "three", "four", "shown again"],
            reporter.lines.Select(l => System.Text.RegularExpressions.Regex.Replace(l, "<[^>]+>", "")));

        // Five lines are already held, so MaxLines + 15 have been added by the end and the length
        // must stay at the cap.
        for (int i = 0; i < Reporter.MaxLines + 10; i++) reporter.Add("line " + i, LogType.Log);
        Assert.Equal(Reporter.MaxLines, reporter.lines.Length);
    }
}
