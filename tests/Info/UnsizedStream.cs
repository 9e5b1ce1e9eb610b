namespace Ludo.Tests.Info;

/// <summary>A body whose length cannot be known beforehand, as a chunked answer's is.</summary>
internal sealed class UnsizedStream(byte[] bytes) : MemoryStream(bytes, writable: false)
{
    public override bool CanSeek => false;
}
