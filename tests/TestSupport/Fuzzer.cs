// A seeded, repeatable mutation fuzzer over a corpus of real inputs. Every input is made from the
// seed and its own number alone, so a failure names both and is made again by setting them.
// VESK_FUZZ_INPUTS sets how many inputs a target runs (a small number by default, so a test run
// stays quick; set it high to fuzz for hours), VESK_FUZZ_SEED the seed.
// The property: the reader succeeds or throws one of its own documented errors, and what it
// allocates for one input stays bounded.
using System.Globalization;
using System.Text;

namespace Vesk.TestSupport;

public static class Fuzzer
{
    public static int Inputs => Number("VESK_FUZZ_INPUTS", 1500);

    public static int Seed => Number("VESK_FUZZ_SEED", 8088);

    private static int Number(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= 0 ? n : fallback;

    /// <summary>How a target's inputs are changed: as text (JSON) or as binary with a header that matters most.</summary>
    public enum Form { Text, Binary }

    public static void Run(string target, Form form, Action<byte[]> read, Func<Exception, bool> documented, long allocationLimit = 64L * 1024 * 1024)
    {
        var corpus = FuzzCorpus.Files(target);
        int seed = Seed;
        for (int i = 0; i < Inputs; i++)
        {
            var random = new Random(unchecked(seed * 1_000_003 + i));
            var (name, original) = corpus[random.Next(corpus.Count)];
            var input = Mutate(original, corpus, random, form);
            long before = GC.GetAllocatedBytesForCurrentThread();
            try
            {
                read(input);
            }
            catch (Exception e)
            {
                if (!documented(e)) Assert.Fail(Report(target, seed, i, name, input, $"threw {e.GetType().Name}: {e}"));
            }
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (allocated > allocationLimit + 16L * input.Length)
                Assert.Fail(Report(target, seed, i, name, input, $"allocated {allocated} bytes"));
        }
    }

    private static string Report(string target, int seed, int index, string from, byte[] input, string what)
    {
        var kept = Path.Combine(Path.GetTempPath(), $"vesk-fuzz-{target}-{seed}-{index}.bin");
        File.WriteAllBytes(kept, input);
        return $"{target}: input {index} of seed {seed} (from {from}, kept as {kept}) {what}";
    }

    private static readonly string[] Tokens =
    [
        "null", "true", "false", "0", "-1", "1e400", "-1e400", "3e38", "NaN", "99999999999", "-0", "0.5", "\"\"", "[]", "{}",
        "[[[[[[[[", "{\"a\":", "\"\\u0000\"", "\"../../x\"", "\"/etc/passwd\"", "\"images/../../x.png\"", ",", ":", "\"", "\\", "/*", "//",
    ];

    private static readonly uint[] Words = [0, 1, 2, 7, 8, 15, 16, 255, 256, 4096, 8192, 65535, 65536, 0x7FFFFFFF, 0x80000000, 0xFFFFFFFF];

    private static byte[] Mutate(byte[] original, IReadOnlyList<(string Name, byte[] Bytes)> corpus, Random random, Form form)
    {
        var data = new List<byte>(original);
        int steps = 1 + random.Next(form == Form.Text ? 6 : 4);
        for (int s = 0; s < steps; s++)
        {
            // Binary forms keep most changes near the start, where headers and their numbers are.
            int Place(int extra = 0) => data.Count + extra == 0 ? 0
                : form == Form.Binary && random.Next(3) > 0 ? random.Next(Math.Min(data.Count + extra, 96)) : random.Next(data.Count + extra);
            switch (random.Next(form == Form.Text ? 10 : 8))
            {
                case 0 when data.Count > 0:
                    data[Place()] ^= (byte)(1 << random.Next(8));
                    break;
                case 1 when data.Count > 0:
                    data[Place()] = (byte)random.Next(256);
                    break;
                case 2 when data.Count > 0:
                {
                    int at = Place(), length = Math.Min(data.Count - at, 1 + random.Next(16));
                    data.RemoveRange(at, length);
                    break;
                }
                case 3 when data.Count > 0:
                {
                    int at = Place(), length = Math.Min(data.Count - at, 1 + random.Next(64));
                    data.InsertRange(Place(1), data.GetRange(at, length));
                    break;
                }
                case 4 when data.Count > 0:
                {
                    int at = random.Next(data.Count);
                    data.RemoveRange(at, data.Count - at);
                    break;
                }
                case 5:
                {
                    var other = corpus[random.Next(corpus.Count)].Bytes;
                    if (other.Length == 0) break;
                    int from = random.Next(other.Length), length = Math.Min(other.Length - from, 1 + random.Next(256));
                    data.InsertRange(Place(1), other.AsSpan(from, length).ToArray());
                    break;
                }
                case 6 when data.Count >= 4:
                {
                    int at = Math.Min(Place(), data.Count - 4);
                    uint word = Words[random.Next(Words.Length)];
                    // Big-endian as PNG and JPEG write their sizes; a two-byte field takes the low half.
                    if (random.Next(2) == 0) { data[at] = (byte)(word >> 24); data[at + 1] = (byte)(word >> 16); data[at + 2] = (byte)(word >> 8); data[at + 3] = (byte)word; }
                    else { data[at] = (byte)(word >> 8); data[at + 1] = (byte)word; }
                    break;
                }
                case 7:
                    data.InsertRange(Place(1), Enumerable.Repeat((byte)random.Next(256), 1 + random.Next(32)));
                    break;
                case 8:
                    data.InsertRange(Place(1), Encoding.UTF8.GetBytes(Tokens[random.Next(Tokens.Length)]));
                    break;
                case 9 when data.Count > 0:
                {
                    // A value put in place of another: from the next ':' or ',' to the delimiter after it.
                    int at = data.FindIndex(Place(), b => b is (byte)':' or (byte)',' or (byte)'[');
                    if (at < 0) break;
                    int end = data.FindIndex(at + 1, b => b is (byte)',' or (byte)'}' or (byte)']' or (byte)'\n');
                    if (end < 0) end = data.Count;
                    data.RemoveRange(at + 1, end - at - 1);
                    data.InsertRange(at + 1, Encoding.UTF8.GetBytes(" " + Tokens[random.Next(Tokens.Length)]));
                    break;
                }
                default:
                    break;
            }
        }
        return [.. data];
    }
}
