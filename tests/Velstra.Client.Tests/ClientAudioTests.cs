/*
 * Starts the client in a real window and searches its output for the notice about the silent audio
 * backend.
 */
namespace Velstra.Client.Tests;

public sealed class ClientAudioTests : IDisposable
{
    readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    [WindowFact]
    public void A_window_without_an_audio_device_runs_silently_and_says_so_once()
    {
        var run = ClientProcess.Run("--frames", "30", "--scene", "ui-gallery", "--persistent", _temp.Combine("p"));
        Assert.True(run.ExitCode == 0, run.Errors);
        // Either stream may carry the notice, so both are counted together.
        var all = run.Output + run.Errors;
        Assert.Single(all.Split('\n'), l => l.Contains("no audio device, sounds play on the silent backend"));
    }
}
