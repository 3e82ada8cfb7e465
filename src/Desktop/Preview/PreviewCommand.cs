// `vesk preview`: plays a package in the player's own window, seeded and at a fixed step, for a
// set number of frames, and streams every frame into an animated PNG or (through ffmpeg) an MP4,
// keeping the middle frame as a thumbnail. Without a display it starts a virtual one of its own.
// It reads and writes no preferences of the user's (a scratch configuration folder stands in)
// and opens no control socket. A package with errors (those `vesk check` names) is refused before
// any window. The files appear only when every frame was written: until then they are scratch
// files, removed on any failure, so an older preview is never half overwritten.
using Microsoft.Xna.Framework.Graphics;
using Vesk.Authoring.Checking;
using Vesk.Desktop.CommandLine;
using Vesk.Desktop.Hosting;

namespace Vesk.Desktop.Preview;

internal static class PreviewCommand
{
    private const string Name = "vesk preview";

    public static int Run(PreviewOptions options, TextWriter output, TextWriter error)
    {
        if (PackageLocator.MissingFolderReason(options.PackageFolder) is { } missing) return Say(error, missing, ExitCodes.Usage);
        if (PlayerSession.LoadManifest(options.PackageFolder, out var manifestError) is null)
            return Say(error, $"the package cannot be loaded: {manifestError}", ExitCodes.Usage);
        // The check's own reading of every scene, before a window: a preview of an error is none.
        if (FirstError(options.PackageFolder) is { } problem)
            return Say(error, $"the package has problems (vesk check lists them all): {problem}", ExitCodes.Usage);
        foreach (var file in new[] { options.OutFile, options.ThumbnailFile })
            if (Directory.Exists(file)) return Say(error, $"'{file}' is a folder; --out names the file to write (and FILE.thumb.png the thumbnail)", ExitCodes.Usage);
        string? ffmpeg = null;
        if (options.IsMp4 && (ffmpeg = SystemPath.Find("ffmpeg")) is null)
            return Say(error, "an MP4 is made by ffmpeg, which is not installed; write an animated PNG (--out FILE.png) instead", ExitCodes.Failed);

        PrivateDisplay? display = null;
        if (DisplayEnvironment.MissingDisplayReason() is not null)
        {
            display = PrivateDisplay.Start(options.Width, options.Height, out var displayError);
            if (display is null) return Say(error, displayError!, ExitCodes.NoDisplay);
            DisplayEnvironment.Set("DISPLAY", display.Name);
        }
        var scratch = Directory.CreateTempSubdirectory("vesk-preview-");
        try
        {
            // The player keeps preferences in the configuration folder: the user's stay untouched.
            DisplayEnvironment.Set("XDG_CONFIG_HOME", Path.Combine(scratch.FullName, "config"));
            return Record(options, ffmpeg, scratch.FullName, output, error);
        }
        finally
        {
            try
            {
                scratch.Delete(recursive: true);
            }
            catch (IOException)
            {
            }
            display?.Dispose();
        }
    }

    private static int Record(PreviewOptions options, string? ffmpeg, string scratch, TextWriter output, TextWriter error)
    {
        var outFile = Path.GetFullPath(options.OutFile);
        var partial = Path.Combine(Path.GetDirectoryName(outFile)!, $".{Path.GetFileName(outFile)}.{Environment.ProcessId}.partial");
        IFrameSink sink;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(outFile)!);
            sink = ffmpeg is null ? new ApngWriter(File.Create(partial), options.Fps) : new FfmpegVideo(ffmpeg, partial, options.Fps);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.ComponentModel.Win32Exception)
        {
            return Say(error, $"cannot write '{options.OutFile}': {e.Message}", ExitCodes.Failed);
        }
        try
        {
            var progress = new PreviewProgress(error, terminal: ReferenceEquals(error, Console.Error) && !Console.IsErrorRedirected, options.FrameCount);
            var recorder = new PreviewRecorder(sink, scratch, options.ThumbnailFrame, progress);
            var session = new PlayerSession();
            if (Play(options, session, recorder) is { } stopped) return Say(error, stopped, ExitCodes.Failed);
            if (session.LoadFailed) return Say(error, "the package's scene cannot be loaded (the reason is above)", ExitCodes.Usage);
            if (recorder.Failure is { } failure) return Say(error, $"cannot write '{options.OutFile}': {failure}", ExitCodes.Failed);
            if (recorder.Frames != options.FrameCount || recorder.ThumbnailFile is null)
                return Say(error, $"the player stopped after {recorder.Frames} of {options.FrameCount} frames; nothing was written", ExitCodes.Failed);
            sink.Finish();
            sink.Dispose();
            File.Move(partial, outFile, overwrite: true);
            File.Move(recorder.ThumbnailFile, options.ThumbnailFile, overwrite: true);
            output.WriteLine($"{Name}: wrote {options.OutFile} ({options.FrameCount} frames of {options.Width}x{options.Height} at {options.Fps} fps) and {options.ThumbnailFile}");
            return ExitCodes.Ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return Say(error, $"cannot write '{options.OutFile}': {e.Message}", ExitCodes.Failed);
        }
        finally
        {
            sink.Dispose();
            File.Delete(partial);
        }
    }

    // Runs the player's window for the frames; null when it ran, else why no window could be had.
    private static string? Play(PreviewOptions options, PlayerSession session, PreviewRecorder recorder)
    {
        var playerOptions = new PlayerOptions
        {
            Width = options.Width,
            Height = options.Height,
            Frames = options.FrameCount,
            FixedStep = 1f / options.Fps,
            Seed = options.Seed,
            Mute = true,
        };
        DisplayEnvironment.PinVideoDriver();
        Audio.SoundLibraryLog.Quieten();
        PlayerGame? game = null;
        try
        {
            game = Open(multiSampling: true);
            try
            {
                game.Run();
            }
            catch (NoSuitableGraphicsDeviceException) when (!game.WindowOpened)
            {
                // As the player does: a display without multisampled pixel formats gets a plain back buffer.
                game.Dispose();
                game = Open(multiSampling: false);
                game.Run();
            }
            return null;
        }
        catch (Exception e) when (game is null || !game.WindowOpened)
        {
            return $"cannot open a window on the display {DisplayEnvironment.DisplayName}: {e.GetType().Name}: {e.Message}".ReplaceLineEndings(" ");
        }
        finally
        {
            game?.Dispose();
        }

        PlayerGame Open(bool multiSampling)
        {
            PlayerGame? made = null;
            made = new PlayerGame(playerOptions, options.PackageFolder, session, multiSampling: multiSampling, eachFrame: capture =>
            {
                // A package whose scene failed shows its error, which is no preview.
                if (session.LoadFailed) made!.Exit();
                else
                {
                    recorder.Take(capture);
                    // Writing the PNG binds a texture of its own behind the device's back: the
                    // device must bind the scene's again, or the next frames sample the wrong one.
                    made!.GraphicsDevice.Textures[0] = null;
                }
            });
            recorder.Stop = made.Exit;
            return made;
        }
    }

    private static string? FirstError(string packageFolder)
    {
        var problems = new ProblemList();
        PackageCheck.Run(packageFolder, AuthoringEntry.ReadPreferences, problems);
        return problems.Kept.FirstOrDefault(p => p.Severity == Severity.Error)?.ToString();
    }

    private static int Say(TextWriter error, string text, int exit)
    {
        error.WriteLine($"{Name}: {text}");
        return exit;
    }
}
