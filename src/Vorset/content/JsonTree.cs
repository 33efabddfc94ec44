using System.Globalization;
using System.Text;

namespace Vorset.Content;

/// <summary>What a <see cref="JsonItem"/> holds.</summary>
public enum JsonKind : byte
{
    Null,
    False,
    True,
    Number,
    String,
    Array,
    Object,
}

/// <summary>One member of a JSON object: its name and value, in file order.</summary>
public readonly record struct JsonMember(string name, JsonItem value);

/// <summary>
/// One value of a text read by <see cref="JsonTree.Parse"/>. A number keeps its literal and is converted when
/// asked, exactly as written; every value knows where it starts, for the faults that name a line.
/// </summary>
public sealed class JsonItem
{
    private static readonly JsonItem[] NoItems = [];
    private static readonly JsonMember[] NoMembers = [];

    internal JsonItem(JsonTree tree, JsonKind kind, int offset)
    {
        this.tree = tree;
        this.kind = kind;
        this.offset = offset;
    }

    public JsonKind kind { get; }

    /// <summary>Byte offset of the value's first character in the text.</summary>
    public int offset { get; }

    /// <summary>The text the value belongs to.</summary>
    public JsonTree tree { get; }

    /// <summary>A string's value; empty for every other kind.</summary>
    public string text { get; internal set; } = "";

    /// <summary>An array's entries; empty for every other kind.</summary>
    public IReadOnlyList<JsonItem> items { get; internal set; } = NoItems;

    /// <summary>An object's members in file order, a name given twice included; empty for every other kind.</summary>
    public IReadOnlyList<JsonMember> members { get; internal set; } = NoMembers;

    internal int numberLength;

    /// <summary>A number's literal as written.</summary>
    public ReadOnlySpan<byte> Literal => kind == JsonKind.Number ? tree.bytes.AsSpan(offset, numberLength) : default;

    /// <summary>A number written as a whole number (no fraction, no exponent) that fits an int.</summary>
    public bool TryGetInt32(out int value)
    {
        value = 0;
        var literal = Literal;
        return kind == JsonKind.Number && literal.IndexOfAny((byte)'.', (byte)'e', (byte)'E') < 0
            && int.TryParse(literal, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>A number that a float holds without overflowing.</summary>
    public bool TryGetSingle(out float value)
    {
        value = 0;
        return kind == JsonKind.Number
            && float.TryParse(Literal, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);
    }

    /// <summary>The 1-based line and position (bytes from the line's start) of the value's first character.</summary>
    public (int line, int position) Where => tree.LineAndPosition(offset);
}

/// <summary>A fault in a JSON text: what is wrong and the byte offset where it is.</summary>
public sealed class JsonSyntaxException(string message, int line, int position) : Exception(message)
{
    public int line { get; } = line;
    public int position { get; } = position;
}

/// <summary>
/// A JSON text read whole into <see cref="JsonItem"/>s: the game's own small reader for content and settings,
/// which need no more than this. Comments (<c>//</c>, <c>/* */</c>) and trailing commas are allowed, as hand-edited
/// files have them; a UTF-8 byte-order mark is skipped. Text must be valid UTF-8, and nesting deeper than
/// <see cref="MaxDepth"/> is refused, so a hostile file cannot exhaust the stack.
/// </summary>
public sealed class JsonTree
{
    public const int MaxDepth = 64;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    internal readonly byte[] bytes;
    private int at;
    private readonly StringBuilder scratch = new();

    private JsonTree(byte[] bytes) => this.bytes = bytes;

    /// <summary>The outermost value.</summary>
    public JsonItem root { get; private set; } = null!;

    /// <summary>Reads a whole text; throws <see cref="JsonSyntaxException"/> at the first fault.</summary>
    public static JsonTree Parse(byte[] utf8)
    {
        var tree = new JsonTree(utf8);
        if (utf8.AsSpan().StartsWith("\uFEFF"u8))
            tree.at = 3;
        tree.SkipSpace();
        if (tree.at >= utf8.Length)
            throw tree.Fault("the text is empty");
        tree.root = tree.ReadValue(0);
        tree.SkipSpace();
        if (tree.at < utf8.Length)
            throw tree.Fault("more text follows the value");
        return tree;
    }

    /// <summary>The 1-based line and position (bytes from the line's start) of a byte offset.</summary>
    public (int line, int position) LineAndPosition(int offset)
    {
        offset = Math.Clamp(offset, 0, bytes.Length);
        var before = bytes.AsSpan(0, offset);
        int line = before.Count((byte)'\n') + 1;
        int lineStart = before.LastIndexOf((byte)'\n') + 1;
        return (line, offset - lineStart + 1);
    }

    private JsonSyntaxException Fault(string message, int? offset = null)
    {
        var (line, position) = LineAndPosition(offset ?? at);
        return new JsonSyntaxException(message, line, position);
    }

    private JsonItem ReadValue(int depth)
    {
        int start = at;
        switch (bytes[at])
        {
            case (byte)'{':
                return ReadObject(depth + 1);
            case (byte)'[':
                return ReadArray(depth + 1);
            case (byte)'"':
                return new JsonItem(this, JsonKind.String, start) { text = ReadString() };
            case (byte)'t':
                ReadWord("true"u8);
                return new JsonItem(this, JsonKind.True, start);
            case (byte)'f':
                ReadWord("false"u8);
                return new JsonItem(this, JsonKind.False, start);
            case (byte)'n':
                ReadWord("null"u8);
                return new JsonItem(this, JsonKind.Null, start);
            case (byte)'-' or (>= (byte)'0' and <= (byte)'9'):
                ReadNumber();
                return new JsonItem(this, JsonKind.Number, start) { numberLength = at - start };
            default:
                throw Fault($"'{Shown(bytes[at])}' cannot start a value");
        }
    }

    private JsonItem ReadObject(int depth)
    {
        if (depth > MaxDepth)
            throw Fault($"the text nests deeper than {MaxDepth} levels");
        var item = new JsonItem(this, JsonKind.Object, at);
        at++;
        var members = new List<JsonMember>();
        while (true)
        {
            SkipSpace();
            if (Peek() == '}')
                break;
            if (Peek() != '"')
                throw Fault(members.Count == 0 ? "expected a property name or '}'" : "expected a property name");
            string name = ReadString();
            SkipSpace();
            if (Peek() != ':')
                throw Fault($"expected ':' after the property name \"{name}\"");
            at++;
            SkipSpace();
            if (at >= bytes.Length)
                throw Fault($"the value of \"{name}\" is missing");
            members.Add(new JsonMember(name, ReadValue(depth)));
            SkipSpace();
            if (Peek() == ',')
            {
                at++;
                continue;
            }
            if (Peek() != '}')
                throw Fault("expected ',' or '}' after a value");
            break;
        }
        at++;
        item.members = members;
        return item;
    }

    private JsonItem ReadArray(int depth)
    {
        if (depth > MaxDepth)
            throw Fault($"the text nests deeper than {MaxDepth} levels");
        var item = new JsonItem(this, JsonKind.Array, at);
        at++;
        var items = new List<JsonItem>();
        while (true)
        {
            SkipSpace();
            if (Peek() == ']')
                break;
            if (at >= bytes.Length)
                throw Fault("the list is not closed with ']'");
            items.Add(ReadValue(depth));
            SkipSpace();
            if (Peek() == ',')
            {
                at++;
                continue;
            }
            if (Peek() != ']')
                throw Fault("expected ',' or ']' after a value");
            break;
        }
        at++;
        item.items = items;
        return item;
    }

    /// <summary>The next byte as a char, or '\0' at the end of the text.</summary>
    private char Peek() => at < bytes.Length ? (char)bytes[at] : '\0';

    private void ReadWord(ReadOnlySpan<byte> word)
    {
        if (!bytes.AsSpan(at).StartsWith(word))
            throw Fault($"expected {Encoding.ASCII.GetString(word)}");
        at += word.Length;
    }

    private void ReadNumber()
    {
        int start = at;
        if (Peek() == '-')
            at++;
        if (Peek() == '0')
            at++;
        else if (!Digits())
            throw Fault("a number needs a digit", start);
        if (Peek() == '.')
        {
            at++;
            if (!Digits())
                throw Fault("a number needs a digit after '.'");
        }
        if (Peek() is 'e' or 'E')
        {
            at++;
            if (Peek() is '+' or '-')
                at++;
            if (!Digits())
                throw Fault("a number needs a digit in its exponent");
        }
        if (Peek() is (>= '0' and <= '9') or '.' or (>= 'a' and <= 'z') or (>= 'A' and <= 'Z'))
            throw Fault("a number is written as in 12, -3, 0.5 or 1e3");
    }

    private bool Digits()
    {
        int start = at;
        while (Peek() is >= '0' and <= '9')
            at++;
        return at > start;
    }

    private string ReadString()
    {
        int start = at;
        at++;
        int runStart = at;
        bool escaped = false;
        while (true)
        {
            if (at >= bytes.Length)
                throw Fault("a text is not closed with '\"'", start);
            byte b = bytes[at];
            if (b == '"')
                break;
            if (b < 0x20)
                throw Fault("a text holds a control character; write it as an escape such as \\n");
            if (b == '\\')
            {
                if (!escaped)
                {
                    scratch.Clear();
                    escaped = true;
                }
                Append(runStart, at);
                at++;
                ReadEscape();
                runStart = at;
                continue;
            }
            at++;
        }
        string result;
        if (!escaped)
            result = Decode(runStart, at);
        else
        {
            Append(runStart, at);
            result = scratch.ToString();
        }
        at++;
        return result;
    }

    private void Append(int from, int to)
    {
        if (to > from)
            scratch.Append(Decode(from, to));
    }

    private string Decode(int from, int to)
    {
        try
        {
            return StrictUtf8.GetString(bytes, from, to - from);
        }
        catch (DecoderFallbackException)
        {
            throw Fault("a text is not valid UTF-8", from);
        }
    }

    private void ReadEscape()
    {
        char c = Peek();
        at++;
        switch (c)
        {
            case '"': scratch.Append('"'); break;
            case '\\': scratch.Append('\\'); break;
            case '/': scratch.Append('/'); break;
            case 'b': scratch.Append('\b'); break;
            case 'f': scratch.Append('\f'); break;
            case 'n': scratch.Append('\n'); break;
            case 'r': scratch.Append('\r'); break;
            case 't': scratch.Append('\t'); break;
            case 'u':
                if (at + 4 > bytes.Length
                    || !int.TryParse(bytes.AsSpan(at, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int code))
                    throw Fault("\\u needs four hexadecimal digits");
                at += 4;
                scratch.Append((char)code);
                break;
            default:
                throw Fault($"\\{Shown((byte)c)} is not an escape", at - 2);
        }
    }

    private void SkipSpace()
    {
        while (at < bytes.Length)
        {
            byte b = bytes[at];
            if (b is (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r')
                at++;
            else if (b == '/' && at + 1 < bytes.Length && bytes[at + 1] == '/')
            {
                int end = bytes.AsSpan(at).IndexOf((byte)'\n');
                at = end < 0 ? bytes.Length : at + end + 1;
            }
            else if (b == '/' && at + 1 < bytes.Length && bytes[at + 1] == '*')
            {
                int end = bytes.AsSpan(at + 2).IndexOf("*/"u8);
                if (end < 0)
                    throw Fault("a comment is not closed with */");
                at += 2 + end + 2;
            }
            else
                return;
        }
    }

    private static string Shown(byte b) => b is >= 0x20 and < 0x7F ? ((char)b).ToString() : $"0x{b:X2}";
}
