/*
 * Checks how a URL request turns the bytes of its response into the form asked for, and what it
 * reports when that cannot be done. No transfer runs here: Arrived plays the transport's part on
 * the calling thread, handing over the body, preparing the form and finishing, in that order. The
 * tests then read the decoded property and, where it is null, look for the reason in DecodeError.
 */
using Corvane.Engine.Mathematics;
using Engine.Tests.Audio;
using Corvane.Engine.Requests;
using Engine.Tests.Support;

namespace Engine.Tests.Requests;

public class ResponseDecodingTests
{
    // The request decodes the form asked for when its response arrives; done here on the test's
    // own thread, so what that decoding allocates can be measured.
    private static UrlRequest Arrived(byte[] body, ResponseForm form)
    {
        var request = new UrlRequest("http://example.test/r", null, null, form);
        if (request.Receive(body)) request.PrepareForm();
        request.Finish();
        return request;
    }

    [Fact]
    public void An_image_whose_header_claims_60000_by_60000_is_refused_before_any_pixel_buffer_is_made()
    {
        // Built before the count starts, so the cost of making the body is not charged to decoding
        // it. At four bytes a pixel the claimed size would need 14.4 billion bytes, far beyond the
        // 1 MiB allowed below.
        var claim = TestPng.Build(60000, 60000, 8, 6, 0, TestPng.InflatingTo(1024));

        long before = GC.GetAllocatedBytesForCurrentThread();
        var request = Arrived(claim, ResponseForm.Texture);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(request.IsDone);
        Assert.Null(request.Texture);
        Assert.Contains("too large: 60000x60000 pixels", request.DecodeError);
        Assert.True(allocated < 1024 * 1024, $"Refusing the image allocated {allocated} bytes.");
    }

    [Fact]
    public void A_texture_is_decoded_with_its_size_and_pixels()
    {
        var png = TestPng.Encode(512, 256, (x, y) => new Color32((byte)(x / 2), (byte)y, 7, 255));

        var texture = Arrived(png, ResponseForm.Texture).Texture!;

        Assert.Equal((512, 256), (texture.Width, texture.Height));
        // Red is x / 2 so that 512 columns fit in a byte: column 200 gives 100 and row 30 gives
        // 30. Rows read upside down would give 225.
        Assert.Equal(new Color32(100, 30, 7, 255), texture.GetPixel(200, 30));
    }

    [Fact]
    public void Forms_not_asked_for_are_decoded_when_first_read_and_a_failure_is_kept()
    {
        var request = Arrived("plain"u8.ToArray(), ResponseForm.Bytes);

        Assert.Equal("plain", request.Text);
        Assert.Null(request.Texture);
        // Checked between the two reads, because the failure of the second is reported through the
        // same property.
        Assert.Contains("not a PNG or JPEG", request.DecodeError);
        Assert.Null(request.AssetBundle);
        Assert.Contains("is not a readable zip", request.DecodeError);
    }

    [Fact]
    public void A_response_arriving_after_disposal_is_dropped_as_aborted()
    {
        var request = new UrlRequest("http://example.test/r", null, null, ResponseForm.Text);
        request.Dispose();

        // Receive answers false, which tells the caller to skip PrepareForm; Finish must still be
        // called for the request to count as done.
        Assert.False(request.Receive("late"u8.ToArray()));
        request.Finish();

        Assert.True(request.IsDone);
        Assert.Equal(UrlRequest.AbortedError, request.Error);
        Assert.Null(request.Text);
    }

    [Fact]
    public void A_sound_is_decoded_as_an_audio_clip_and_anything_else_is_kept_as_the_reason()
    {
        var wav = TestWav.Build(TestWav.Pcm, 2, 22050, 16, TestWav.Encode([0.5f, -0.5f, 0.25f, -0.25f], 16));

        var clip = Arrived(wav, ResponseForm.AudioClip).AudioClip!;
        var notSound = Arrived("abc"u8.ToArray(), ResponseForm.AudioClip);

        // Four samples over two channels make two frames.
        Assert.Equal((2, 22050, 2), (clip.Channels, clip.SampleRate, clip.FrameCount));
        Assert.Null(notSound.AudioClip);
        Assert.Contains("not a WAV or Ogg Vorbis file", notSound.DecodeError);
    }
}
