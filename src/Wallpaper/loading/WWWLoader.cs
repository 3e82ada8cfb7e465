// Loads content from a URL without holding up the frame: one static call starts a load and returns
// its cancel handle at once; the outcome (a result, or an error whose text ends with "; url=" and
// the URL) reaches the callback later, on the main thread, from a routine of the most recently
// created WWWLoader component. Every call makes a new request; nothing is cached or retried.
// Reads: the world's URL requests (the web, and the package's streaming-assets folder).
using Corvane.Engine;
using Corvane.Engine.Requests;

namespace Corvane.Vesk;

public partial class WWWLoader : Component
{
    public delegate void Callback<T>(T? result, Exception? error);

    /// <summary>The component whose routines drive every load started from now on.</summary>
    protected static WWWLoader? instance;

    protected override void OnCreate() => instance = this;

    // A destroyed loader drives nothing; holding on to it would keep its whole scene alive.
    protected override void OnDestroying()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>Forgets the driving component (the wallpaper's reset of class-level state).</summary>
    public static void ResetStaticState() => instance = null;

    public static ICancelable Load<T>(string url, Callback<T> callback) => Load(url, (byte[]?)null, callback);

    /// <summary>A POST of postData when it is given (an empty array included), otherwise a GET.</summary>
    /// <exception cref="InvalidOperationException">No WWWLoader component is there to drive the load.</exception>
    public static ICancelable Load<T>(string url, byte[]? postData, Callback<T> callback)
    {
        var loader = new Loader<T>(url, postData, callback);
        loader.Run();
        return loader;
    }

    /// <summary>A POST of the form's encoded body; only the body is sent, not the form's own headers.</summary>
    public static ICancelable Load<T>(string url, WebForm form, Callback<T> callback)
    {
        ArgumentNullException.ThrowIfNull(form);
        return Load(url, form.Data, callback);
    }

    private static WWWLoader Driver() =>
        instance is { IsDestroyed: false } driver
            ? driver
            : throw new InvalidOperationException("No WWWLoader component has been created: a scene that loads content holds one.");
}
