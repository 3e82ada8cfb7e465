// Decodes an Ogg Vorbis file with NVorbis, bounded by the bytes the file has, by AudioClipLimits
// and by time, whatever the file claims of itself. Before the library sees the file, its pages
// (OggPages) and its three headers (VorbisHeaders) are checked, and the sound packets' block
// sizes give the samples the data holds up to each page: a page that claims more, or less than the
// page before it, is refused, and so is a last page whose claimed end is not inside the last
// packet (a clip that does not end where its data ends). That claimed end, checked against the
// limits, sizes the one sample buffer. The library is then handed a copy whose last page is no
// longer marked as the end, so it trims nothing itself (its own trimming, in 32-bit arithmetic,
// is where a far-off claim made it spin), through a stream that stops it once it has read the
// file over several times or run past the time allowed; the sound is read in small blocks, each
// checked against the deadline and the caller's cancellation, and cut at the claimed end.
// The library's errors reach the caller in our words, with its own after them.
// Reads: the file's bytes.
using System.Diagnostics;
using NVorbis;

namespace Corvane.Engine.Audio;

internal static class OggVorbisDecoder
{
    private const int BlockFrames = 1024;

    public static bool IsOgg(ReadOnlySpan<byte> data) => data.Length >= 4 && data[..4].SequenceEqual("OggS"u8);

    public static AudioClip Decode(ReadOnlySpan<byte> data, string name, CancellationToken cancel, TimeSpan? timeLimit = null)
    {
        var pages = OggPages.Read(data, name, wholePackets: 3);
        var headers = VorbisHeaders.Read(pages.Headers, name);
        long frames = ClaimedFrames(pages, headers, name);
        var limit = timeLimit ?? AudioClipLimits.DecodeTimeLimit((double)frames / headers.SampleRate);
        var samples = ReadSamples(pages.WithoutEndMark(data), headers, frames, name, new Deadline(limit, cancel, name));
        return new AudioClip(samples, headers.Channels, headers.SampleRate, name);
    }

    /// <summary>
    /// Walks the sound packets, counting the samples each holds (a quarter of the block before it
    /// and a quarter of its own), and checks every page's claimed position against them. Returns
    /// the clip's length: the last page's claim, once it is known to lie within the last packet
    /// and within the limits.
    /// </summary>
    private static long ClaimedFrames(OggPages pages, VorbisHeaders headers, string name)
    {
        var packets = pages.Packets;
        if (packets.Count <= 3) throw AudioClipLimits.Corrupt(name, "it holds no sound");
        int modeMask = (1 << headers.ModeBits) - 1;
        long held = 0, lastPacket = 0, claimedBefore = 0;
        int previousBlock = 0, next = 3;
        // The pages of the headers hold no sound, so they claim position 0.
        for (int p = 0; p < pages.Pages.Count; p++)
        {
            var page = pages.Pages[p];
            for (; next < packets.Count && packets[next].EndPage == p; next++)
            {
                var packet = packets[next];
                if (packet.Length == 0) throw AudioClipLimits.Corrupt(name, $"its page {p + 1} holds an empty sound packet");
                int head = packet.First | packet.Second << 8;
                if ((head & 1) != 0) throw AudioClipLimits.Corrupt(name, $"its page {p + 1} holds a packet that is not sound among its sound");
                int mode = (head >> 1) & modeMask;
                if (mode >= headers.ModeIsLong.Length) throw AudioClipLimits.Corrupt(name, $"its page {p + 1} holds a packet of mode {mode}, which its setup header does not have");
                int block = headers.ModeIsLong[mode] ? headers.LongBlock : headers.ShortBlock;
                lastPacket = previousBlock == 0 ? 0 : previousBlock / 4 + block / 4;
                held += lastPacket;
                previousBlock = block;
            }
            if (page.PacketsEnded == 0) continue;
            long claimed = page.Granule;
            if (claimed < claimedBefore)
                throw AudioClipLimits.Corrupt(name, $"its page {p + 1} claims position {claimed}, before the {claimedBefore} of the page before it");
            if (claimed > held)
                throw AudioClipLimits.Corrupt(name, $"its page {p + 1} claims {claimed} samples, but its data up to there holds {held}");
            claimedBefore = claimed;
        }
        long end = claimedBefore;
        if (end < held - lastPacket)
            throw AudioClipLimits.Corrupt(name, $"its last page claims it ends after {end} samples, before its last packet, which begins at {held - lastPacket}");
        if (end == 0) throw AudioClipLimits.Corrupt(name, "it holds no sound");
        AudioClipLimits.CheckLength(name, end, headers.Channels, headers.SampleRate);
        return end;
    }

    private static float[] ReadSamples(byte[] file, VorbisHeaders headers, long frames, string name, Deadline deadline)
    {
        int channels = headers.Channels;
        var samples = new float[frames * channels];
        long done = 0;
        try
        {
            using var reader = new VorbisReader(new GuardedStream(file, deadline), closeOnDispose: true);
            if (reader.Channels != channels || reader.SampleRate != headers.SampleRate)
                throw new DecodeStopped($"the decoder read {reader.Channels} channels at {reader.SampleRate} Hz from headers that say {channels} at {headers.SampleRate}", cancelled: false);
            while (done < frames)
            {
                int want = (int)Math.Min(BlockFrames, frames - done) * channels;
                int read = reader.ReadSamples(samples, (int)(done * channels), want);
                if (read <= 0) break;
                done += read / channels;
                deadline.Check();
            }
        }
        catch (DecodeStopped stop)
        {
            throw stop.Cancelled ? new OperationCanceledException(stop.Message, deadline.Token) : AudioClipLimits.Corrupt(name, stop.Message);
        }
        catch (Exception e) when (e is not OutOfMemoryException and not OperationCanceledException)
        {
            string where = done == 0 ? "before its first sample" : $"{Seconds(done, headers.SampleRate)} in";
            throw AudioClipLimits.Corrupt(name, $"the Vorbis decoder found its data damaged {where} (the decoder said: \"{e.Message}\")", e);
        }
        if (done < frames)
            throw AudioClipLimits.Corrupt(name, $"its sound ends {Seconds(done, headers.SampleRate)} in, before the {Seconds(frames, headers.SampleRate)} its last page claims");
        for (int i = 0; i < samples.Length; i++)
        {
            float v = samples[i];
            samples[i] = float.IsNaN(v) ? 0f : Math.Clamp(v, -1f, 1f);
        }
        return samples;
    }

    private static string Seconds(long frames, int rate) => $"{(double)frames / rate:0.###} s";

    /// <summary>Thrown from inside the library's reading to stop it; turned into the decode's error.</summary>
    private sealed class DecodeStopped(string message, bool cancelled) : Exception(message)
    {
        public bool Cancelled { get; } = cancelled;
    }

    /// <summary>The time a decode may take and the caller's cancellation, checked as it goes.</summary>
    private sealed class Deadline(TimeSpan limit, CancellationToken cancel, string name)
    {
        private readonly Stopwatch _watch = Stopwatch.StartNew();

        public CancellationToken Token => cancel;

        public void Check()
        {
            if (cancel.IsCancellationRequested) throw new DecodeStopped($"The decoding of the sound '{name}' was cancelled.", cancelled: true);
            if (_watch.Elapsed > limit) throw new DecodeStopped($"decoding it took longer than the {limit.TotalSeconds:0.#} s allowed", cancelled: false);
        }
    }

    /// <summary>
    /// The file as the library reads it: read-only, and stopping the library (by throwing) once it
    /// has read more than a few times the file's length, or when the deadline has passed.
    /// </summary>
    private sealed class GuardedStream(byte[] file, Deadline deadline) : Stream
    {
        private readonly long _budget = file.Length * 4L + (1 << 16);
        private long _read;
        private long _position;

        public override bool CanRead => true;
        public override bool CanSeek => true;
        public override bool CanWrite => false;
        public override long Length => file.Length;

        public override long Position
        {
            get => _position;
            set => Seek(value, SeekOrigin.Begin);
        }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            deadline.Check();
            int n = (int)Math.Clamp(file.Length - _position, 0, buffer.Length);
            _read += n;
            if (_read > _budget) throw new DecodeStopped($"the decoder read its {file.Length} bytes over and over without getting to the end", cancelled: false);
            file.AsSpan((int)_position, n).CopyTo(buffer);
            _position += n;
            return n;
        }

        public override long Seek(long offset, SeekOrigin origin)
        {
            deadline.Check();
            long to = origin switch
            {
                SeekOrigin.Begin => offset,
                SeekOrigin.Current => _position + offset,
                _ => file.Length + offset,
            };
            if (to < 0) throw new IOException("A seek before the start of the sound file.");
            _position = Math.Min(to, file.Length);
            return _position;
        }

        public override void Flush()
        {
        }

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
