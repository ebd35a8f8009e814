using System.Text;

namespace Engine.Storage;

/// <summary>
/// The text of one string record: its UTF-8 bytes, which a Save writes as they are, in a buffer the record
/// owns and fills again at every write, and the string a read returns.
/// </summary>
/// <remarks>
/// A record written again and again (a progress record at every level's end, growing by an entry each
/// time) then costs no new memory per write: the buffer grows to twice the text, so rarely. The string is the
/// one written, or one made from the bytes at the first read after a write from bytes, and kept until
/// the next write.
/// </remarks>
internal sealed class StoredText
{
    // Room for a record of a few entries from the start, and twice the text at each growth, so that a
    // record growing by an entry per write makes its buffer anew only now and then.
    private const int FirstCapacity = 1024;

    private byte[] _utf8 = [];
    private int _length;
    private string? _text;

    /// <summary>The text as SQLite keeps it.</summary>
    public ReadOnlySpan<byte> Utf8 => _utf8.AsSpan(0, _length);

    /// <summary>Takes a string; lone surrogates reach the file as U+FFFD, as any string bound to SQLite does.</summary>
    public void Set(string text)
    {
        Reserve(Encoding.UTF8.GetByteCount(text));
        _length = Encoding.UTF8.GetBytes(text, _utf8);
        _text = text;
    }

    /// <summary>Takes a copy of well-formed UTF-8 text; the string is made when it is read.</summary>
    public void SetUtf8(ReadOnlySpan<byte> utf8)
    {
        Reserve(utf8.Length);
        utf8.CopyTo(_utf8);
        _length = utf8.Length;
        _text = null;
    }

    public string Read() => _text ??= Encoding.UTF8.GetString(Utf8);

    private void Reserve(int length)
    {
        if (length > _utf8.Length)
        {
            _utf8 = new byte[Math.Max(FirstCapacity, (int)Math.Min(Array.MaxLength, 2L * length))];
        }
    }
}
