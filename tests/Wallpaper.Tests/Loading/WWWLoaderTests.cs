/*
 * Exercises the static load calls of WWWLoader against canned HTTP replies, from the request that
 * goes out to the result or error that comes back. A test registers a reply for an address, starts
 * a load with a recording callback, lets the rig run until the expected number of outcomes is in,
 * and then compares outcomes and recorded requests. Callbacks arrive only as frames run, so
 * nothing may be asserted about a result before WaitFor or Settle. The loads go through a loader
 * component held in static state, which is why the class joins the shared test collection.
 */
using System.Numerics;
using System.Text;
using Corvane.Common;
using Corvane.Engine;
using Corvane.Engine.Audio;
using Corvane.Engine.Hosting;
using Corvane.Engine.Mathematics;
using Corvane.Engine.Rendering;
using Corvane.Engine.Requests;
using Corvane.Vesk;

namespace Wallpaper.Tests.Loading;

[Collection("Static state")]
public sealed class WWWLoaderTests
{
    private const string Url = "http://example.test/content";
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so outcomes and recorded calls
    /// start empty every time.
    /// </summary>
    private readonly LoaderRig _rig = new();

    private void Serve(byte[] body) => _rig.Transport.Reply(Url, body);

    [Fact]
    public void A_failed_request_delivers_no_result_and_its_error_text_then_the_url()
    {
        // No reply is registered for this address, which yields the 404. The query must come back
        // in the error exactly as given, with %20 still escaped.
        WWWLoader.LoadContents("http://example.test/missing?a=1&b=%20", _rig.Record<string>());
        _rig.WaitFor(1);

        Assert.Equal([(null, "HTTP 404 Not Found; url=http://example.test/missing?a=1&b=%20")], _rig.Outcomes);
    }

    [Fact]
    public void Text_bytes_and_textures_arrive_as_their_types()
    {
        var png = TestPng.Solid(3, 5, new Color32(10, 20, 30, 255));
        // The text starts with a byte order mark, three bytes in UTF-8, which must be gone from
        // the string that arrives.
        _rig.Transport.Reply("http://example.test/t", "\uFEFFtext"u8.ToArray()).Reply("http://example.test/p", png);

        WWWLoader.LoadContents("http://example.test/t", _rig.Record<string>());
        WWWLoader.LoadData("http://example.test/p", _rig.Record<byte[]>());
        WWWLoader.LoadTexture("http://example.test/p", _rig.Record<Texture>());
        _rig.WaitFor(3);

        // The three loads may finish in any order, so the outcomes are looked up by the type of
        // their result. A second result of the same type would make ToDictionary throw.
        var outcomes = _rig.Outcomes.ToDictionary(o => o.Result!.GetType());
        Assert.Equal("text", outcomes[typeof(string)].Result);
        Assert.Equal(png, outcomes[typeof(byte[])].Result);
        var texture = (Texture)outcomes[typeof(Texture)].Result!;
        // Pixel (2, 4) is the last column and row of the 3 by 5 image, so a picture cut short
        // would not pass.
        Assert.Equal((3, 5, new Color32(10, 20, 30, 255)), (texture.Width, texture.Height, texture.GetPixel(2, 4)));
        Assert.All(_rig.Outcomes, o => Assert.Null(o.Error));
    }

    [Fact]
    public void A_sprite_of_a_512_by_256_image_covers_it_with_the_pivot_at_its_centre()
    {
        Serve(TestPng.Solid(512, 256, new Color32(1, 2, 3, 255)));

        WWWLoader.LoadSprite(Url, _rig.Record<Sprite>());
        _rig.WaitFor(1);

        var sprite = Assert.IsType<Sprite>(_rig.Outcomes[0].Result);
        Assert.Equal(new PixelRect(0, 0, 512, 256), sprite.Rect);
        // The pivot is a fraction of the rectangle, not the pixel position (256, 128).
        Assert.Equal(new Vector2(0.5f, 0.5f), sprite.Pivot);
        Assert.Equal(Sprite.DefaultPixelsPerUnit, sprite.PixelsPerUnit);
    }

    [Theory]
    [InlineData("not an image", "www.texture==null (")]
    [InlineData("", "www.texture==null (")]
    public void A_sprite_without_a_decoded_texture_is_an_error(string body, string start)
    {
        Serve(Encoding.ASCII.GetBytes(body));

        WWWLoader.LoadSprite(Url, _rig.Record<Sprite>());
        _rig.WaitFor(1);

        Assert.Null(_rig.Outcomes[0].Result);
        // Only the beginning is compared; the text after the bracket may change without breaking
        // this test.
        Assert.StartsWith(start, _rig.Outcomes[0].Error);
    }

    [Fact]
    public void A_response_that_does_not_decode_is_an_error_with_its_reason_not_an_empty_success()
    {
        Serve("plain"u8.ToArray());

        WWWLoader.LoadTexture(Url, _rig.Record<Texture>());
        WWWLoader.LoadAssetBundle(Url, _rig.Record<AssetBundle>());
        WWWLoader.LoadAudioClip(Url, _rig.Record<AudioClip>());
        _rig.WaitFor(3);

        Assert.All(_rig.Outcomes, o => Assert.Null(o.Result));
        Assert.All(_rig.Outcomes, o => Assert.EndsWith("; url=" + Url, o.Error));
        // Each decoder gives its own reason. The order of the outcomes is not fixed, so each
        // reason is searched for in the whole list.
        Assert.Contains(_rig.Outcomes, o => o.Error!.Contains("not a PNG or JPEG"));
        Assert.Contains(_rig.Outcomes, o => o.Error!.Contains("not a readable zip"));
        Assert.Contains(_rig.Outcomes, o => o.Error!.Contains("not a WAV or Ogg Vorbis"));
    }

    [Fact]
    public void A_sound_arrives_as_an_audio_clip()
    {
        var tone = AudioClip.Tone(440, 0.1, 8000);
        Serve(TestWav.Build(TestWav.Pcm, 1, 8000, 16, TestWav.Encode(tone.Samples, 16)));

        WWWLoader.LoadAudioClip(Url, _rig.Record<AudioClip>());
        _rig.WaitFor(1);

        var clip = Assert.IsType<AudioClip>(_rig.Outcomes[0].Result);
        Assert.Equal((tone.FrameCount, 8000), (clip.FrameCount, clip.SampleRate));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Cancel_right_after_the_start_means_the_callback_never_runs(bool transferFinishesFirst)
    {
        Serve("x"u8.ToArray());

        var load = WWWLoader.LoadContents(Url, _rig.Record<string>());
        // Waits for the transfer without stepping a frame, so the reply is already in but not yet
        // delivered when Cancel comes. In the other case Cancel may meet a transfer still under
        // way.
        if (transferFinishesFirst) Assert.True(SpinWait.SpinUntil(() => _rig.Fetcher.Running == 0, TimeSpan.FromSeconds(20)));
        load.Cancel();
        // Running on after the cancel gives a wrong callback the chance to show up; without it the
        // empty list would prove nothing.
        _rig.Settle();

        Assert.Empty(_rig.Outcomes);
        Assert.True(((WWWLoader.Loader<string>)load).IsCanceled);
    }

    [Fact]
    public void Two_loads_of_one_url_make_two_requests_and_two_callbacks()
    {
        Serve("same"u8.ToArray());

        WWWLoader.LoadContents(Url, _rig.Record<string>());
        WWWLoader.LoadContents(Url, _rig.Record<string>());
        _rig.WaitFor(2);
        // WaitFor ends once two outcomes are in, so the extra run is what would reveal a third.
        _rig.Settle();

        Assert.Equal([("same", null), ("same", null)], _rig.Outcomes);
        Assert.Equal(2, _rig.Transport.Calls.Count);
    }

    [Fact]
    public void A_form_overload_sends_exactly_the_forms_encoded_body_as_a_POST()
    {
        Serve("ok"u8.ToArray());
        var form = new WebForm().AddField("name", "Ann Lee").AddField("score", 42).AddField("note", "a&b=c");

        WWWLoader.LoadContents(Url, form, _rig.Record<string>());
        _rig.WaitFor(1);

        var call = Assert.Single(_rig.Transport.Calls);
        Assert.Equal("POST", call.Method);
        // A space becomes a plus sign, and the & and = inside the note are escaped as %26 and %3D
        // so that they do not read as field separators.
        Assert.Equal("name=Ann+Lee&score=42&note=a%26b%3Dc"u8.ToArray(), call.Body);
    }

    [Fact]
    public void A_body_of_no_bytes_is_still_a_POST_and_none_is_a_GET()
    {
        Serve("ok"u8.ToArray());

        WWWLoader.LoadData(Url, [], _rig.Record<byte[]>());
        WWWLoader.LoadData(Url, _rig.Record<byte[]>());
        _rig.WaitFor(2);

        // The two requests may reach the transport in either order. Sorting gives GET, POST and
        // reversing gives POST, GET, whatever came first.
        Assert.Equal(["POST", "GET"], _rig.Transport.Calls.Select(c => c.Method).Order().Reverse());
    }

    [Fact]
    public void A_result_type_with_no_rule_ends_without_a_callback()
    {
        Serve("x"u8.ToArray());

        // The request is still sent, as the single recorded call shows, but the callback gets
        // neither a result nor an error.
        WWWLoader.Load<int[]>(Url, _rig.Record<int[]>());
        _rig.Settle();

        Assert.Empty(_rig.Outcomes);
        Assert.Single(_rig.Transport.Calls);
    }

    [Fact]
    public void The_callback_comes_on_a_later_frame_never_inside_the_start_call()
    {
        Serve("x"u8.ToArray());

        WWWLoader.LoadContents(Url, _rig.Record<string>());

        Assert.Empty(_rig.Outcomes);
        _rig.WaitFor(1);
    }

    [Fact]
    public void Starting_without_a_loader_component_or_without_a_form_fails_at_once()
    {
        // Clears the static state the rig's loader was registered in, so the next load finds no
        // component to run on.
        WallpaperStaticState.ResetAll();
        Assert.Throws<InvalidOperationException>(() => WWWLoader.LoadContents(Url, _rig.Record<string>()));

        var rig = new LoaderRig();
        // The new rig supplies a loader again, so this failure can only be about the form. The
        // cast picks the form overload, and the empty call list shows that the check comes before
        // any request.
        Assert.Throws<ArgumentNullException>(() => WWWLoader.LoadContents(Url, (WebForm)null!, rig.Record<string>()));
        Assert.Empty(rig.Transport.Calls);
    }

    [Fact]
    public void The_latest_loader_drives_the_loads_and_a_destroyed_one_no_longer_does()
    {
        Serve("x"u8.ToArray());
        var second = _rig.Runner.World.CreateObject("Second").AddComponent<WWWLoader>();

        // The first loader goes after the second was added, so its removal must not take away the
        // second's place. The step that follows lets the destruction take effect before the next
        // load.
        _rig.Loader.SceneObject.Destroy();
        _rig.Runner.Step();
        WWWLoader.LoadContents(Url, _rig.Record<string>());
        _rig.WaitFor(1);

        second.SceneObject.Destroy();
        _rig.Runner.Step();
        Assert.Throws<InvalidOperationException>(() => WWWLoader.LoadContents(Url, _rig.Record<string>()));
    }

    [Fact]
    public void A_load_whose_driver_is_destroyed_while_it_runs_never_calls_back()
    {
        using var release = new ManualResetEventSlim();
        // The reply is held back until the event is set, so the load is surely still unfinished
        // when its driver is destroyed. The 20 second limit keeps a failed test from hanging.
        _rig.Fetcher.Transport = new InMemoryHttpTransport(_ =>
        {
            release.Wait(TimeSpan.FromSeconds(20));
            return new HttpReply(200, "OK", null, "x"u8.ToArray());
        });

        WWWLoader.LoadContents(Url, _rig.Record<string>());
        _rig.Loader.SceneObject.Destroy();
        _rig.Runner.Step();
        release.Set();
        _rig.Settle();

        Assert.Empty(_rig.Outcomes);
    }

    [Fact]
    public void A_callback_that_fails_is_logged_and_the_frame_goes_on()
    {
        Serve("x"u8.ToArray());

        // The exception must end up in the runner's error log; if it escaped from the frame,
        // Settle would throw and the test would fail there.
        WWWLoader.LoadContents(Url, (_, _) => throw new InvalidOperationException("callback broke"));
        _rig.Settle();

        Assert.Contains(_rig.Runner.Errors, e => e.Text.Contains("callback broke"));
    }
}
