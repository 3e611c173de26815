namespace Busway.Engine.Assets;

/// <summary>A data asset or map that cannot be used; the message names the file and what is wrong.</summary>
public sealed class AssetException : Exception
{
    public AssetException(string message, Exception? inner = null) : base(message, inner) { }
}
