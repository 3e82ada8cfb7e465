// A session file's lines of JSON, both ways: the first line (format, package, seed, window) and
// one line per engine step. Reading trusts nothing: a session file comes from someone else's
// machine, so every number is checked against what a player could have recorded, and a value out
// of reach is refused with its reason (the caller adds the line number).
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Corvane.Engine.Input;
using Corvane.Engine.Messaging;
using Vesk.Desktop.CommandLine;

namespace Vesk.Desktop.Sessions;

/// <summary>
/// Turns a session header or one engine step into a single line of JSON and reads it back. Going
/// out, Header and Frame hand their fields to Write, which wraps them in one object. Coming in,
/// ReadHeader and ReadFrame open the line with Parse and fetch fields through Property and the
/// typed helpers built on it, which check kind and range. These checks refuse with a
/// FormatException, the one type SessionFile.Parse catches around its calls here. No state is held
/// between lines, and a field name changed on one side must change on the other.
/// </summary>
internal static class SessionLines
{
    /// <summary>The longest frame time taken: a real frame is far shorter, the clock caps it anyway.</summary>
    public const float MaxSeconds = 60f;

    /// <summary>Gravity and positions beyond these are no device's and no window's.</summary>
    public const float MaxGravity = 16f;
    /// <summary>
    /// Applied on reading only, as a range from minus to plus this value, to the mouse, the wheel
    /// and each touch's position and delta.
    /// </summary>
    public const float MaxCoordinate = 1_000_000f;

    /// <summary>Touches and messages of one step beyond these are no recording's.</summary>
    public const int MaxTouches = 64;
    /// <summary>
    /// SessionRecorder stops keeping messages at this same count, and Items refuses only a longer
    /// list, so a full step of 10,000 still replays. Lowering it would refuse files recorded under
    /// the higher limit.
    /// </summary>
    public const int MaxMessages = 10_000;

    /// <summary>
    /// One field does two jobs: its presence marks the file as a session, its value is the format
    /// version.
    /// </summary>
    private const string FormatKey = "vesk-session";

    public static string Header(SessionHeader header) => Write(w =>
    {
        w.WriteNumber(FormatKey, header.Version);
        w.WriteStartObject("package");
        w.WriteString("name", header.PackageName);
        w.WriteString("folder", header.PackageFolder);
        w.WriteEndObject();
        w.WriteNumber("seed", header.Seed);
        w.WriteNumber("width", header.Width);
        w.WriteNumber("height", header.Height);
        // Worked out from width and height, and not read back by ReadHeader. A square window
        // counts as portrait.
        w.WriteString("orientation", header.Orientation);
    });

    /// <summary>
    /// Mouse, wheel, touches and messages are left out when zero or empty, which keeps idle steps
    /// short; ReadFrame fills the same zero or empty value in. The other fields are required on
    /// reading, so they are written even when zero.
    /// </summary>
    public static string Frame(SessionFrame frame) => Write(w =>
    {
        w.WriteNumber("t", frame.Seconds);
        // The two integers pass through float here and are cast back in ReadFrame; a float holds
        // whole numbers exactly up to 16,777,216.
        Numbers(w, "size", frame.Width, frame.Height);
        Numbers(w, "offset", frame.Offset.X, frame.Offset.Y);
        w.WriteBoolean("tiltOn", frame.TiltOn);
        Numbers(w, "gravity", frame.Gravity.X, frame.Gravity.Y, frame.Gravity.Z);
        if (frame.Mouse != Vector2.Zero) Numbers(w, "mouse", frame.Mouse.X, frame.Mouse.Y);
        if (frame.Wheel != Vector2.Zero) Numbers(w, "wheel", frame.Wheel.X, frame.Wheel.Y);
        if (frame.Touches.Count > 0)
        {
            w.WriteStartArray("touches");
            foreach (var t in frame.Touches)
            {
                w.WriteStartObject();
                w.WriteNumber("finger", t.FingerId);
                // Written in lower case, so the reader has to ignore case when it matches the
                // enum's names.
                w.WriteString("phase", t.Phase.ToString().ToLowerInvariant());
                Numbers(w, "position", t.Position.X, t.Position.Y);
                Numbers(w, "delta", t.DeltaPosition.X, t.DeltaPosition.Y);
                w.WriteNumber("dt", t.DeltaTime);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        if (frame.Messages.Count > 0)
        {
            w.WriteStartArray("messages");
            foreach (var m in frame.Messages)
            {
                w.WriteStartObject();
                w.WriteString("object", m.ObjectName);
                w.WriteString("method", m.MethodName);
                w.WriteString("text", m.Text);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
    });

    /// <summary>The first line; throws <see cref="FormatException"/> with the reason.</summary>
    public static SessionHeader ReadHeader(string line)
    {
        // The elements read below are views into this document and die with it, so only plain
        // values may leave the method.
        using var doc = Parse(line);
        var root = doc.RootElement;
        // The version is settled before any other field, so a newer file is refused as newer and
        // not for a field it may have dropped or renamed. The kind is tested first because
        // TryGetInt32 throws on anything but a number; for 1.5 or an overflow it returns false.
        if (!root.TryGetProperty(FormatKey, out var version) || version.ValueKind != JsonValueKind.Number || !version.TryGetInt32(out int v) || v < 1)
            throw new FormatException("this is not a session file (its first line has no format version)");
        if (v > SessionHeader.CurrentVersion)
            throw new FormatException($"the session was recorded in format {v}, newer than this player's {SessionHeader.CurrentVersion}; replay it with a newer player");
        var package = Property(root, "package", JsonValueKind.Object);
        return new SessionHeader(
            v,
            Text(package, "name"),
            Text(package, "folder"),
            Int(root, "seed", int.MinValue, int.MaxValue),
            Int(root, "width", 1, PlayerOptions.MaxSide),
            Int(root, "height", 1, PlayerOptions.MaxSide));
    }

    /// <summary>A step's line; throws <see cref="FormatException"/> with the reason.</summary>
    public static SessionFrame ReadFrame(string line)
    {
        using var doc = Parse(line);
        var root = doc.RootElement;
        var size = Pair(root, "size", 1, PlayerOptions.MaxSide);
        var offset = Pair(root, "offset", 0f, 1f);
        // JSON has separate kinds for true and false, so both are allowed here.
        var tiltOn = Property(root, "tiltOn", JsonValueKind.True, JsonValueKind.False).GetBoolean();
        // Floats refuses any count but three, so the three indexes used below exist.
        var gravity = Floats(root, "gravity", 3, -MaxGravity, MaxGravity);
        return new SessionFrame(
            Float(root, "t", 0f, MaxSeconds),
            (int)size.X,
            (int)size.Y,
            offset,
            tiltOn,
            new Vector3(gravity[0], gravity[1], gravity[2]),
            Touches(root),
            Messages(root))
        {
            Mouse = root.TryGetProperty("mouse", out _) ? Pair(root, "mouse", -MaxCoordinate, MaxCoordinate) : Vector2.Zero,
            Wheel = root.TryGetProperty("wheel", out _) ? Pair(root, "wheel", -MaxCoordinate, MaxCoordinate) : Vector2.Zero,
        };
    }

    private static List<Touch> Touches(JsonElement root)
    {
        var touches = new List<Touch>();
        // A missing list means a step without touches, as Frame writes it.
        if (!root.TryGetProperty("touches", out var list)) return touches;
        foreach (var t in Items(list, "touches", MaxTouches))
        {
            var phaseWord = Text(t, "phase");
            // Names only: a number would pass Enum.TryParse as a phase nobody recorded.
            if (!Enum.TryParse<TouchPhase>(phaseWord, ignoreCase: true, out var phase) || !Enum.IsDefined(phase) || char.IsDigit(phaseWord.FirstOrDefault()))
                throw new FormatException($"'{phaseWord}' is no touch phase");
            var position = Pair(t, "position", -MaxCoordinate, MaxCoordinate);
            var delta = Pair(t, "delta", -MaxCoordinate, MaxCoordinate);
            touches.Add(new Touch(Int(t, "finger", 0, int.MaxValue), position, delta, phase) { DeltaTime = Float(t, "dt", 0f, MaxSeconds) });
        }
        return touches;
    }

    private static List<QueuedMessage> Messages(JsonElement root)
    {
        var messages = new List<QueuedMessage>();
        if (!root.TryGetProperty("messages", out var list)) return messages;
        foreach (var m in Items(list, "messages", MaxMessages))
            messages.Add(new QueuedMessage(Text(m, "object"), Text(m, "method"), Text(m, "text")));
        return messages;
    }

    private static JsonElement.ArrayEnumerator Items(JsonElement list, string name, int max)
    {
        if (list.ValueKind != JsonValueKind.Array) throw new FormatException($"\"{name}\" is not a list");
        // The length is checked before any entry is read: 64 touches pass, 65 are refused as a
        // whole rather than cut.
        if (list.GetArrayLength() > max) throw new FormatException($"\"{name}\" holds {list.GetArrayLength()} entries, more than the {max} a step can have");
        return list.EnumerateArray();
    }

    /// <summary>
    /// The caller owns the returned document and must dispose it. Valid JSON that is no object,
    /// such as [1,2], is disposed here because nobody else receives it; the root being an object is
    /// what lets callers use TryGetProperty on it directly.
    /// </summary>
    private static JsonDocument Parse(string line)
    {
        try
        {
            var doc = JsonDocument.Parse(line);
            if (doc.RootElement.ValueKind == JsonValueKind.Object) return doc;
            doc.Dispose();
            throw new FormatException("the line is not a JSON object");
        }
        catch (JsonException e)
        {
            throw new FormatException($"the line is not JSON ({e.Message})");
        }
    }

    private static JsonElement Property(JsonElement obj, string name, params JsonValueKind[] kinds)
    {
        // A list's entry may be anything: only an object has fields to look up.
        if (obj.ValueKind != JsonValueKind.Object) throw new FormatException($"{Shown(obj)} stands where an object with \"{name}\" belongs");
        if (!obj.TryGetProperty(name, out var value)) throw new FormatException($"\"{name}\" is missing");
        // Any one of the given kinds will do, but the reason names only the first. A JSON null is
        // a kind of its own, so it is refused here too.
        if (!kinds.Contains(value.ValueKind)) throw new FormatException($"\"{name}\" is not {kinds[0].ToString().ToLowerInvariant()}");
        return value;
    }

    /// <summary>
    /// The result cannot be null, since Property lets only a string through.
    /// </summary>
    private static string Text(JsonElement obj, string name) => Property(obj, name, JsonValueKind.String).GetString()!;

    private static int Int(JsonElement obj, string name, int min, int max)
    {
        var value = Property(obj, name, JsonValueKind.Number);
        // Read as a long so that 3000000000 is still compared with the range and refused; once
        // within min and max, the cast to int loses nothing.
        if (!value.TryGetInt64(out long v) || v < min || v > max)
            throw new FormatException($"\"{name}\" is {Shown(value)}, not a whole number from {min} to {max}");
        return (int)v;
    }

    /// <summary>
    /// Takes either the object that holds the field, as for "t", or the number itself, as for a
    /// list's entry from Floats, where the name serves the error text.
    /// </summary>
    private static float Float(JsonElement value, string name, float min, float max)
    {
        if (value.ValueKind == JsonValueKind.Object) value = Property(value, name, JsonValueKind.Number);
        else if (value.ValueKind != JsonValueKind.Number) throw new FormatException($"\"{name}\" holds {Shown(value)}, not a number");
        // Read as the float it was written from: through a double the last bit may round the other way.
        if (!value.TryGetSingle(out float v) || !float.IsFinite(v) || v < min || v > max)
            throw new FormatException($"\"{name}\" holds {Shown(value)}, out of the range {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}");
        return v;
    }

    private static float[] Floats(JsonElement obj, string name, int count, float min, float max)
    {
        var list = Property(obj, name, JsonValueKind.Array);
        if (list.GetArrayLength() != count) throw new FormatException($"\"{name}\" must hold {count} numbers");
        // ToArray runs the checks now, while the document is still open, and the first bad entry
        // refuses the whole list.
        return list.EnumerateArray().Select(v => Float(v, name, min, max)).ToArray();
    }

    private static Vector2 Pair(JsonElement obj, string name, float min, float max)
    {
        // Both numbers share one range, so "size" is checked against the same limits for width and
        // height.
        var v = Floats(obj, name, 2, min, max);
        return new Vector2(v[0], v[1]);
    }

    // A value as the reason quotes it: a line may hold a number of a million digits.
    private static string Shown(JsonElement value)
    {
        var raw = value.GetRawText();
        // A number of 100 digits is shown as its first 40 characters and three dots.
        return raw.Length <= 40 ? raw : raw[..40] + "...";
    }

    private static void Numbers(Utf8JsonWriter w, string name, params float[] values)
    {
        w.WriteStartArray(name);
        // Each float is written in a short form that reads back as the same float, which Float
        // relies on.
        foreach (var v in values) w.WriteNumberValue(v);
        w.WriteEndArray();
    }

    private static string Write(Action<Utf8JsonWriter> body)
    {
        using var stream = new MemoryStream();
        // The inner block must close before the stream is read, because the writer buffers and
        // flushes on dispose. The output is not indented, and this encoder still escapes control
        // characters, so a line break inside a message text becomes \n and the record stays on one
        // line. It leaves most non-ASCII letters readable.
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            body(w);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }
}
