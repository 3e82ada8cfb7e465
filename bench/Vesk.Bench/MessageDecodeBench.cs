// What reading one incoming message costs: splitting the line into its fields and decoding its
// parameters into a map, as the settings hub and the touch receiver do for every message, against
// a plain percent-decoding of the same texts by the runtime's URI helper (the floor: one pass, one
// string, no splitting, no map), and against the same decoding written with the runtime's
// splitting and unescaping. The corpus mixes settings of every value form with touch
// messages of one to three pointers, in the proportions a session of dragging and tweaking makes.
using BenchmarkDotNet.Attributes;
using Corvane.Common;

namespace Vesk.Bench;

[MemoryDiagnoser]
public class MessageDecodeBench
{
    // Both cases report per message: time and bytes of one operation are those of one text.
    private const int SettingCount = 12;
    private const int TouchCount = 36;
    private const int MessageCount = SettingCount + TouchCount;

    private static readonly string[] Corpus = BuildCorpus();

    [Benchmark(Baseline = true, OperationsPerInvoke = MessageCount)]
    public int UnescapeDataString()
    {
        int length = 0;
        foreach (var text in Corpus) length += Uri.UnescapeDataString(text).Length;
        return length;
    }

    [Benchmark(OperationsPerInvoke = MessageCount)]
    public int DeserializeAndGetParameters()
    {
        int count = 0;
        foreach (var text in Corpus) count += EventsProxyMessage.Deserialize(text).GetDataParameters().Count;
        return count;
    }

    // The obvious way to write the decoder (split by the runtime, unescape each piece), for a sense
    // of what the span-based reader saves; not what the scene runs.
    [Benchmark(OperationsPerInvoke = MessageCount)]
    public int SplitAndUnescapeByHand()
    {
        int count = 0;
        foreach (var text in Corpus)
        {
            var fields = text.Split(';', 4);
            var pieces = fields[3].Split('&');
            var map = new Dictionary<string, string>();
            for (int i = 0; i + 1 < pieces.Length; i += 2)
                map[Uri.UnescapeDataString(pieces[i]).Replace('+', ' ')] = Uri.UnescapeDataString(pieces[i + 1]).Replace('+', ' ');
            count += map.Count;
        }
        return count;
    }

    private static string[] BuildCorpus()
    {
        var settings = new (string Key, string Value)[SettingCount]
        {
            ("Camera.ScrollingSensitivity", "75"),
            ("Camera.ScrollingType", "Touch+and+launcher"),
            ("Camera.ScrollerType", "Parallax2D"),
            ("Camera.AutomaticMovement.SpeedRatio", "12.5"),
            ("Camera.AutomaticMovement.ChangeDirection", "True"),
            ("FramesPerSecond", "30"),
            ("OpenSettingsOnDoubleTap", "false"),
            ("Snow.Color", "-16711936"),
            ("Background.Image", "Bgs%2F02.jpg&"),
            ("Leaves.Amount", "150"),
            ("Greeting", "Gr%C3%BC%C3%9Fe%20aus%20K%C3%B6ln"),
            ("Wind.Strength", "-40"),
        };
        var texts = new List<string>();
        foreach (var (key, value) in settings)
            texts.Add($"vesk.settings;onSettingChange;PARAMETERS;key&{key}&value&{value}&");

        // Touches dominate a session: a drag is a stream of move events.
        var random = new Random(11);
        for (int i = 0; i < TouchCount; i++)
        {
            int pointers = i % 12 == 0 ? 3 : i % 4 == 0 ? 2 : 1;
            var text = new System.Text.StringBuilder("WallpaperOnTouchEvent;onTouch;PARAMETERS;");
            text.Append($"PointerCount&{pointers}&DeviceId&4&Action&{(i % 9 == 0 ? 0 : 2)}&");
            for (int p = 0; p < pointers; p++)
                text.Append(System.FormattableString.Invariant($"X.{p}&{random.NextDouble() * 1080:0.###}&Y.{p}&{random.NextDouble() * 1920:0.###}&"));
            texts.Add(text.ToString());
        }
        if (texts.Count != MessageCount) throw new InvalidOperationException("The corpus does not have the size the per-message figures assume.");
        return texts.ToArray();
    }
}
