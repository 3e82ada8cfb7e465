// The reason a URL request failed, as its error text says it. Reads nothing.
namespace Corvane.Engine.Requests;

public sealed class UrlRequestException : Exception
{
    public UrlRequestException(string message, Exception? inner = null) : base(message, inner)
    {
    }
}
