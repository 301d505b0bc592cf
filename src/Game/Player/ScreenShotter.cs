using System.Globalization;
using System.Text;
using Ironwake.Engine.Input;
using Ironwake.Engine.Rendering;
using Ironwake.Engine.Scenes;
using Ironwake.Engine.Storage;
using Ironwake.Engine.Timing;
using Ironwake.Game.Core;

namespace Ironwake.Game.Player;

/// <summary>
/// Saves a picture of the screen when the player presses the screenshot control (F12): the frame
/// as drawn, as a PNG in the data directory's "Screenshots" folder, named after the date, the time
/// and the picture's size ("Screenshots/_24-12-2026 22:14:05_1280X720.png"). The folder is made
/// when it is missing, the HUD names the file (unless a panel such as the pause menu is open, which the
/// notice leaves alone), and a picture that cannot be written is logged and
/// shown with its reason while the game carries on. Without a control no screenshot is taken.
/// </summary>
public sealed class ScreenShotter : Behaviour
{
    public const string ScreenshotAction = "Screenshot";
    public const string SavedPrefix = "Screenshot saved: ";
    public const string FailedPrefix = "Could not save the screenshot: ";

    /// <summary>The input action that takes a screenshot; none means never.</summary>
    [Authored] internal string? triggerAction;

    /// <summary>Where the file's name or the failure is shown: the scene's HUD unless a test listens in.</summary>
    internal IGameManagerUi Ui = SceneUi.Shared;

    private InputAction? trigger;

    protected override void OnFirstFrame()
    {
        if (string.IsNullOrEmpty(triggerAction)) return;
        trigger = Host!.FindSystem<InputActions>()?.Find(triggerAction);
        if (trigger == null) Host.Log.Warning($"'{Object.Path}': the controls have no input action \"{triggerAction}\"; no screenshot can be taken.");
    }

    protected override void OnFrame()
    {
        if (trigger is { WasPressedThisFrame: true }) StartRoutine(CaptureScreenshot());
    }

    /// <summary>Takes a screenshot at the end of this frame (bound by name in a scene).</summary>
    private void TakeScreenshot() => StartRoutine(CaptureScreenshot());

    private IEnumerator<RoutineWait> CaptureScreenshot()
    {
        yield return RoutineWait.EndOfFrame;
        var host = Host!;
        if (!host.Backend.HasWindow)
        {
            Fail(ScreenCapture.HeadlessProblem);
            yield break;
        }
        string? name = null;
        try
        {
            var pixels = host.Backend.CaptureFrame(out int width, out int height);
            name = DataDirectory.ScreenshotsFolder + "/" + FileName(host.Clock.Now, width, height, CultureInfo.CurrentCulture, OperatingSystem.IsWindows());
            var png = ScreenCapture.EncodePng(pixels, width, height);
            var files = host.DataDirectory;
            files.CreateFolder(DataDirectory.ScreenshotsFolder);
            files.WriteAtomically(name, png);
            host.Log.Info($"Saved a {width}x{height} screenshot to {files.Combine(name)}.");
            Ui.ShowNotice(SavedPrefix + name[(DataDirectory.ScreenshotsFolder.Length + 1)..]);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or InvalidOperationException)
        {
            Fail(ex.Message, name);
        }
    }

    private void Fail(string reason, string? name = null)
    {
        Host!.Log.Error($"Could not save the screenshot{(name != null ? " " + name : "")}: {reason}");
        Ui.ShowNotice(FailedPrefix + reason);
    }

    /// <summary>
    /// "_", the date and time in the culture's short date and long time with every "/" made "-",
    /// "_", width, "X", height, ".png". On Windows the characters its file names refuse (the
    /// colons of the time) become "-" too; elsewhere they stay as they are.
    /// </summary>
    public static string FileName(DateTime now, int width, int height, CultureInfo culture, bool windows)
    {
        var time = new StringBuilder(now.ToString("G", culture));
        for (int i = 0; i < time.Length; i++)
        {
            char c = time[i];
            if (c is '/' or '\\' || char.IsControl(c) || (windows && c is '<' or '>' or ':' or '"' or '|' or '?' or '*'))
                time[i] = '-';
        }
        return string.Create(CultureInfo.InvariantCulture, $"_{time}_{width}X{height}.png");
    }
}
