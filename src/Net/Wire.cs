/*
 * Turns typed values into a compact little-endian form and back, for messages between peers. The
 * writer puts a one-byte tag before each self-describing value and the reader switches on that
 * tag, so the writing, reading and skipping switches must agree on every tag's layout. Enums go by
 * type name through a shared table, which lookups read without a lock and registration replaces
 * under one. Property tables are string-keyed dictionaries that can nest as values. Unsupported
 * values make the writer throw ArgumentException, and both directions stop at the same nesting
 * depth.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;

namespace Delvers.Net;

/// <summary>A message that does not parse: bad tag, short buffer, length beyond the limits.</summary>
public sealed class MalformedMessageException : Exception
{
    public MalformedMessageException(string message) : base(message) { }
}

/// <summary>Limits every decoder applies, so a hostile packet cannot make a peer allocate or recurse without bound.</summary>
public static class WireLimits
{
    public const int MaxMessageBytes = 64 * 1024;
    /// <summary>
    /// Counted in UTF-8 bytes, not characters, by writer and reader alike: 8192 ASCII letters fit,
    /// but only 4096 letters of two bytes each.
    /// </summary>
    public const int MaxStringBytes = 8 * 1024;
    /// <summary>
    /// ReadCount refuses a larger count before an array is allocated. ReadArrayCount adds a second
    /// bound, the bytes left in the message.
    /// </summary>
    public const int MaxArrayLength = 16 * 1024;
    /// <summary>
    /// The outermost value has depth 0 and depth 8 still passes, so a value can sit inside at most
    /// eight arrays or tables.
    /// </summary>
    public const int MaxDepth = 8;
    /// <summary>An enum type's full name, in bytes.</summary>
    public const int MaxEnumNameBytes = 256;
}

internal enum Tag : byte
{
    /// <summary>
    /// These numbers are the bytes on the wire, so changing one breaks talk with peers that use the
    /// former number. A new tag needs a case in WriteValue, ReadValue and SkipValue. True and False
    /// are whole values, with nothing after the tag.
    /// </summary>
    Null = 0, False = 1, True = 2, Byte = 3, Int = 4, Float = 5, Double = 6, String = 7,
    Vector3 = 8, Quaternion = 9, Enum = 10,
    BoolArray = 11, ByteArray = 12, IntArray = 13, FloatArray = 14, DoubleArray = 15, StringArray = 16,
    Vector3Array = 17, QuaternionArray = 18, ObjectArray = 19, Properties = 20, Long = 21, Short = 22,
}

/// <summary>Growable little-endian writer. Values keep their exact types: see <see cref="WriteValue"/>.</summary>
public sealed class NetWriter
{
    /// <summary>
    /// Only the first length bytes belong to the message; the rest is spare room or left over from
    /// before a Clear.
    /// </summary>
    byte[] buffer;
    int length;

    public NetWriter(int capacity = 256) => buffer = new byte[capacity];

    public int Length => length;
    /// <summary>
    /// Keeps the array, so a reused writer allocates again only when a message outgrows it. Spans
    /// handed out earlier look at the same array and will show the new bytes; take ToArray for
    /// bytes that must last.
    /// </summary>
    public void Clear() => length = 0;
    public byte[] ToArray() => buffer.AsSpan(0, length).ToArray();
    public ReadOnlySpan<byte> Span => buffer.AsSpan(0, length);
    /// <summary>The bytes written so far are the first <see cref="Length"/>; read them in place with a reader.</summary>
    internal byte[] Buffer => buffer;

    /// <summary>
    /// Reserves n bytes at the end for the caller to fill. Growth at least doubles the array: with
    /// 250 of 256 bytes used and 16 wanted, 266 are needed and the new size is 512. Fill the whole
    /// span before the next Take, because growth moves the message to a new array and leaves the
    /// span on the old one.
    /// </summary>
    Span<byte> Take(int n)
    {
        if (length + n > buffer.Length) Array.Resize(ref buffer, Math.Max(buffer.Length * 2, length + n));
        var s = buffer.AsSpan(length, n);
        length += n;
        return s;
    }

    public void WriteByte(byte v) => Take(1)[0] = v;
    public void WriteBool(bool v) => WriteByte(v ? (byte)1 : (byte)0);
    public void WriteInt(int v) => BinaryPrimitives.WriteInt32LittleEndian(Take(4), v);
    public void WriteLong(long v) => BinaryPrimitives.WriteInt64LittleEndian(Take(8), v);
    public void WriteShort(short v) => BinaryPrimitives.WriteInt16LittleEndian(Take(2), v);
    public void WriteFloat(float v) => BinaryPrimitives.WriteSingleLittleEndian(Take(4), v);
    public void WriteDouble(double v) => BinaryPrimitives.WriteDoubleLittleEndian(Take(8), v);
    public void WriteBytes(ReadOnlySpan<byte> b) => b.CopyTo(Take(b.Length));

    /// <summary>
    /// Writes seven bits per byte, lowest first, with the top bit set on each byte but the last.
    /// 300 goes out as 0xAC, 0x02, and a count under 128 takes one byte.
    /// </summary>
    public void WriteCount(int n)
    {
        uint v = (uint)n;
        while (v >= 0x80) { WriteByte((byte)(v | 0x80)); v >>= 7; }
        WriteByte((byte)v);
    }

    public void WriteString(string s)
    {
        // The length prefix is in bytes and comes first, so the text is measured before it is
        // encoded. Encoding.UTF8 writes a lone surrogate as the replacement character, so the
        // result still passes the reader's strict decoding.
        int n = Encoding.UTF8.GetByteCount(s);
        if (n > WireLimits.MaxStringBytes) throw new ArgumentException($"string of {n} bytes is longer than {WireLimits.MaxStringBytes}");
        WriteCount(n);
        Encoding.UTF8.GetBytes(s, Take(n));
    }

    public void WriteVector3(Vector3 v) { WriteFloat(v.X); WriteFloat(v.Y); WriteFloat(v.Z); }
    public void WriteQuaternion(Quaternion q) { WriteFloat(q.X); WriteFloat(q.Y); WriteFloat(q.Z); WriteFloat(q.W); }

    /// <summary>Starts an object array of <paramref name="count"/> values; write them next, one by one.</summary>
    public void BeginValues(int count) { WriteByte((byte)Tag.ObjectArray); WriteCount(count); }

    /// <summary>As <see cref="WriteValue(object?)"/>, without boxing the common value types.</summary>
    public void WriteValue<T>(T value)
    {
        // Unsafe.As views the value's own storage as the other type, which is valid only because
        // the test before it has proved the two types identical. Types not tested here, such as
        // string, enums or int?, take the boxed path, where an int? arrives as a plain int or
        // null.
        if (typeof(T) == typeof(int)) { WriteByte((byte)Tag.Int); WriteInt(Unsafe.As<T, int>(ref value)); }
        else if (typeof(T) == typeof(float)) { WriteByte((byte)Tag.Float); WriteFloat(Unsafe.As<T, float>(ref value)); }
        else if (typeof(T) == typeof(bool)) WriteByte((byte)(Unsafe.As<T, bool>(ref value) ? Tag.True : Tag.False));
        else if (typeof(T) == typeof(byte)) { WriteByte((byte)Tag.Byte); WriteByte(Unsafe.As<T, byte>(ref value)); }
        else if (typeof(T) == typeof(short)) { WriteByte((byte)Tag.Short); WriteShort(Unsafe.As<T, short>(ref value)); }
        else if (typeof(T) == typeof(long)) { WriteByte((byte)Tag.Long); WriteLong(Unsafe.As<T, long>(ref value)); }
        else if (typeof(T) == typeof(double)) { WriteByte((byte)Tag.Double); WriteDouble(Unsafe.As<T, double>(ref value)); }
        else if (typeof(T) == typeof(Vector3)) { WriteByte((byte)Tag.Vector3); WriteVector3(Unsafe.As<T, Vector3>(ref value)); }
        else if (typeof(T) == typeof(Quaternion)) { WriteByte((byte)Tag.Quaternion); WriteQuaternion(Unsafe.As<T, Quaternion>(ref value)); }
        else WriteValue((object?)value, 0);
    }

    /// <summary>Writes a tagged value. Supported: null, bool, byte, short, int, long, float, double, string, enums, Vector3, Quaternion,
    /// arrays of each of those, object arrays and property tables (string keys), nested.</summary>
    public void WriteValue(object? value) => WriteValue(value, 0);

    /// <summary>
    /// Goes one level deeper for each object array or property table. If it throws partway, the
    /// bytes already written stay in the buffer and count in Length.
    /// </summary>
    void WriteValue(object? value, int depth)
    {
        if (depth > WireLimits.MaxDepth) throw new ArgumentException("values nest too deeply");
        switch (value)
        {
            case null: WriteByte((byte)Tag.Null); return;
            case bool b: WriteByte((byte)(b ? Tag.True : Tag.False)); return;
            case Enum e:
                {
                    var t = e.GetType();
                    WriteByte((byte)Tag.Enum);
                    // Outgoing also lists the type, so this process can resolve the same name when
                    // it comes back.
                    WriteString(WireEnums.Outgoing(t));
                    // The number takes eight bytes whatever the underlying type, so the reader
                    // need not know its size. The conversion is checked: a ulong value above
                    // long.MaxValue throws OverflowException.
                    WriteLong(Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture));
                    return;
                }
            case byte v: WriteByte((byte)Tag.Byte); WriteByte(v); return;
            case short v: WriteByte((byte)Tag.Short); WriteShort(v); return;
            case int v: WriteByte((byte)Tag.Int); WriteInt(v); return;
            case long v: WriteByte((byte)Tag.Long); WriteLong(v); return;
            case float v: WriteByte((byte)Tag.Float); WriteFloat(v); return;
            case double v: WriteByte((byte)Tag.Double); WriteDouble(v); return;
            case string v: WriteByte((byte)Tag.String); WriteString(v); return;
            case Vector3 v: WriteByte((byte)Tag.Vector3); WriteVector3(v); return;
            case Quaternion v: WriteByte((byte)Tag.Quaternion); WriteQuaternion(v); return;
            case bool[] a: WriteByte((byte)Tag.BoolArray); WriteCount(a.Length); foreach (var x in a) WriteBool(x); return;
            case byte[] a: WriteByte((byte)Tag.ByteArray); WriteCount(a.Length); WriteBytes(a); return;
            case int[] a: WriteByte((byte)Tag.IntArray); WriteCount(a.Length); foreach (var x in a) WriteInt(x); return;
            case float[] a: WriteByte((byte)Tag.FloatArray); WriteCount(a.Length); foreach (var x in a) WriteFloat(x); return;
            case double[] a: WriteByte((byte)Tag.DoubleArray); WriteCount(a.Length); foreach (var x in a) WriteDouble(x); return;
            // Must stand before the object?[] case: array covariance makes a string[] match that
            // one too, and it would go out as an object array. This form has no null, so a null
            // element is sent as an empty string.
            case string[] a: WriteByte((byte)Tag.StringArray); WriteCount(a.Length); foreach (var x in a) WriteString(x ?? ""); return;
            case Vector3[] a: WriteByte((byte)Tag.Vector3Array); WriteCount(a.Length); foreach (var x in a) WriteVector3(x); return;
            case Quaternion[] a: WriteByte((byte)Tag.QuaternionArray); WriteCount(a.Length); foreach (var x in a) WriteQuaternion(x); return;
            // Each element carries its own tag, so nulls and mixed types are kept. Other arrays of
            // reference types also match here by covariance, and are read back as object arrays.
            case object?[] a: WriteByte((byte)Tag.ObjectArray); WriteCount(a.Length); foreach (var x in a) WriteValue(x, depth + 1); return;
            case Properties p:
                WriteByte((byte)Tag.Properties);
                // Each entry is an untagged key and then a tagged value, so it takes at least two
                // bytes: a length and a tag. The reader's ReadArrayCount(2) relies on that.
                WriteCount(p.Count);
                foreach (var kv in p) { WriteString(kv.Key); WriteValue(kv.Value, depth + 1); }
                return;
            default: throw new ArgumentException($"a {value.GetType().Name} cannot travel on the wire");
        }
    }
}

/// <summary>Reader over one received message. Every failure is a <see cref="MalformedMessageException"/>.</summary>
public sealed class NetReader
{
    /// <summary>
    /// Held by reference, so the array must not change while a message is being read. pos and end
    /// are indexes into this array, so a message can lie in the middle of a larger buffer.
    /// </summary>
    byte[] data = Array.Empty<byte>();
    int pos;
    int end;

    public NetReader(byte[] data) : this(data, 0, data.Length) { }
    public NetReader(byte[] data, int offset, int count) => Reset(data, offset, count);

    /// <summary>Reads another message with this reader (the server's loop keeps one for every message it handles).</summary>
    internal void Reset(byte[] data, int offset, int count)
    {
        // The range is not checked here, so the caller must pass one that lies inside the array.
        this.data = data;
        pos = offset;
        end = offset + count;
    }

    public int Position => pos;
    public int Remaining => end - pos;

    /// <summary>Goes back to a position read before (a call's arguments are read once for each of its handlers).</summary>
    internal void Seek(int position)
    {
        // Position is an index into the array, so a value saved from it can be passed back
        // unchanged. end itself is allowed, being the position once everything has been read.
        if (position < 0 || position > end) throw new MalformedMessageException("seek outside the message");
        pos = position;
    }
    public bool AtEnd => pos >= end;

    /// <summary>
    /// Every read comes through here, so this one check bounds the reader. It tests against end,
    /// not the array's length, so bytes after the message are out of reach. A failed Take leaves
    /// pos where it was; the span returned is a view of the message, not a copy.
    /// </summary>
    ReadOnlySpan<byte> Take(int n)
    {
        if (n < 0 || pos + n > end) throw new MalformedMessageException("message ends early");
        var s = data.AsSpan(pos, n);
        pos += n;
        return s;
    }

    public byte ReadByte() => Take(1)[0];
    /// <summary>
    /// Only 0 and 1 are accepted, the two bytes WriteBool sends.
    /// </summary>
    public bool ReadBool() => ReadByte() switch { 0 => false, 1 => true, _ => throw new MalformedMessageException("bad bool") };
    public int ReadInt() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
    public long ReadLong() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));
    public short ReadShort() => BinaryPrimitives.ReadInt16LittleEndian(Take(2));
    public float ReadFloat() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));
    public double ReadDouble() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));
    /// <summary>
    /// C# evaluates arguments from left to right, so the floats are taken as X, Y, Z, in the order
    /// they were written.
    /// </summary>
    public Vector3 ReadVector3() => new(ReadFloat(), ReadFloat(), ReadFloat());
    public Quaternion ReadQuaternion() => new(ReadFloat(), ReadFloat(), ReadFloat(), ReadFloat());

    /// <summary>
    /// Undoes WriteCount: 0xAC, 0x02 gives 44 | (2 &lt;&lt; 7) = 300. The shift takes the values 0,
    /// 7, 14, 21 and 28, so a fifth byte that still announces another ends in the last throw.
    /// </summary>
    public int ReadCount(int max)
    {
        uint v = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            byte b = ReadByte();
            v |= (uint)(b & 0x7f) << shift;
            if ((b & 0x80) == 0)
            {
                // Compared unsigned, so a count above int.MaxValue fails here and cannot turn
                // negative in the cast below.
                if (v > (uint)max) throw new MalformedMessageException($"count {v} is over {max}");
                return (int)v;
            }
        }
        throw new MalformedMessageException("bad count");
    }

    /// <summary>
    /// elementBytes is the least an element can take: the full size for numbers, 1 for a string or
    /// tagged value, 2 for a property. An int array claiming 10,000 elements with 100 bytes left is
    /// refused, since 40,000 &gt; 100, before memory is allocated for it.
    /// </summary>
    int ReadArrayCount(int elementBytes)
    {
        int n = ReadCount(WireLimits.MaxArrayLength);
        if ((long)n * elementBytes > Remaining) throw new MalformedMessageException("array longer than the message");
        return n;
    }

    public string ReadString()
    {
        int n = ReadCount(WireLimits.MaxStringBytes);
        var s = Take(n);
        try { return Strict.GetString(s); }
        catch (DecoderFallbackException) { throw new MalformedMessageException("bad text"); }
    }

    /// <summary>An enum's type by its name, looked up without making a string of the name: a peer's text costs nothing kept.</summary>
    Type ReadEnumType()
    {
        int n = ReadCount(WireLimits.MaxStringBytes);
        var bytes = Take(n);
        // type names are short: one on the stack, decoded strictly
        Span<char> chars = stackalloc char[WireLimits.MaxEnumNameBytes];
        int count;
        try
        {
            // UTF-8 never decodes to more characters than it has bytes, so at most 256 bytes are
            // sure to fit the 256 characters on the stack.
            if (n > chars.Length) throw new MalformedMessageException("enum type name too long");
            count = Strict.GetChars(bytes, chars);
        }
        catch (DecoderFallbackException) { throw new MalformedMessageException("bad text"); }
        var t = WireEnums.Resolve(chars[..count]);
        return t ?? throw new MalformedMessageException($"enum type \"{Printable(chars[..count])}\" is not one this game sends");
    }

    /// <summary>
    /// The second argument makes invalid bytes throw; Encoding.UTF8 would put replacement
    /// characters in their place.
    /// </summary>
    static readonly UTF8Encoding Strict = new(false, true);

    /// <summary>A peer's text made safe for a log line: control characters shown as codes, and cut short.</summary>
    internal static string Printable(ReadOnlySpan<char> text)
    {
        var sb = new StringBuilder();
        foreach (char c in text)
        {
            // The length counts output, and a code adds six characters, so the text can reach 85
            // before the mark is added. Surrogates are written as codes too, so the cut cannot
            // split a pair.
            if (sb.Length >= 80) { sb.Append('…'); break; }
            if (char.IsControl(c) || char.IsSurrogate(c)) sb.Append($"\\u{(int)c:x4}"); else sb.Append(c);
        }
        return sb.ToString();
    }

    /// <summary>
    /// Copies, so the result stays valid after the message's array is used again.
    /// </summary>
    public byte[] ReadBytes(int n) => Take(n).ToArray();
    public void Skip(int n) => Take(n);
    public byte[] ReadRest() => Take(Remaining).ToArray();

    public object? ReadValue() => ReadValue(0);

    /// <summary>
    /// Without the depth bound a small message could exhaust the stack: an object array holding one
    /// element costs only two bytes per level, a tag and a count.
    /// </summary>
    object? ReadValue(int depth)
    {
        if (depth > WireLimits.MaxDepth) throw new MalformedMessageException("values nest too deeply");
        var tag = (Tag)ReadByte();
        switch (tag)
        {
            case Tag.Null: return null;
            case Tag.False: return false;
            case Tag.True: return true;
            case Tag.Byte: return ReadByte();
            case Tag.Short: return ReadShort();
            case Tag.Int: return ReadInt();
            case Tag.Long: return ReadLong();
            case Tag.Float: return ReadFloat();
            case Tag.Double: return ReadDouble();
            case Tag.String: return ReadString();
            case Tag.Vector3: return ReadVector3();
            case Tag.Quaternion: return ReadQuaternion();
            case Tag.Enum:
                {
                    var t = ReadEnumType();
                    // The number is not compared with the enum's members, so the result may have
                    // no name. ToObject keeps just the bits that fit the underlying type.
                    return Enum.ToObject(t, ReadLong());
                }
            case Tag.BoolArray: { int n = ReadArrayCount(1); var a = new bool[n]; for (int i = 0; i < n; i++) a[i] = ReadBool(); return a; }
            case Tag.ByteArray: { int n = ReadArrayCount(1); return Take(n).ToArray(); }
            case Tag.IntArray: { int n = ReadArrayCount(4); var a = new int[n]; for (int i = 0; i < n; i++) a[i] = ReadInt(); return a; }
            case Tag.FloatArray: { int n = ReadArrayCount(4); var a = new float[n]; for (int i = 0; i < n; i++) a[i] = ReadFloat(); return a; }
            case Tag.DoubleArray: { int n = ReadArrayCount(8); var a = new double[n]; for (int i = 0; i < n; i++) a[i] = ReadDouble(); return a; }
            case Tag.StringArray: { int n = ReadArrayCount(1); var a = new string[n]; for (int i = 0; i < n; i++) a[i] = ReadString(); return a; }
            case Tag.Vector3Array: { int n = ReadArrayCount(12); var a = new Vector3[n]; for (int i = 0; i < n; i++) a[i] = ReadVector3(); return a; }
            case Tag.QuaternionArray: { int n = ReadArrayCount(16); var a = new Quaternion[n]; for (int i = 0; i < n; i++) a[i] = ReadQuaternion(); return a; }
            case Tag.ObjectArray: { int n = ReadArrayCount(1); var a = new object?[n]; for (int i = 0; i < n; i++) a[i] = ReadValue(depth + 1); return a; }
            case Tag.Properties:
                {
                    int n = ReadArrayCount(2);
                    var p = new Properties();
                    // Set through the indexer, so a repeated key keeps its last value; Add would
                    // throw ArgumentException.
                    for (int i = 0; i < n; i++) { var k = ReadString(); p[k] = ReadValue(depth + 1); }
                    return p;
                }
            default: throw new MalformedMessageException($"unknown value tag {(byte)tag}");
        }
    }

    /// <summary>An event's target actors: none, or an int array; anything else is malformed and nothing of it is built.</summary>
    public int[]? ReadTargetActors()
    {
        var tag = (Tag)ReadByte();
        if (tag == Tag.Null) return null;
        // Checked before the count is read, so a wrong type allocates nothing. No targets and zero
        // targets stay distinct: a null tag gives null, a count of 0 an empty array.
        if (tag != Tag.IntArray) throw new MalformedMessageException("target actors must be an int array");
        int n = ReadArrayCount(4);
        var a = new int[n];
        for (int i = 0; i < n; i++) a[i] = ReadInt();
        return a;
    }

    /// <summary>Checks one value's structure without building it (the server relays what it has checked).</summary>
    public void SkipValue() => SkipValue(0);

    /// <summary>
    /// Must move pos exactly as far as ReadValue does for the same value, or what follows is read
    /// from the wrong place. Only tags, counts and lengths are examined: text is not decoded and
    /// enum names are not looked up.
    /// </summary>
    void SkipValue(int depth)
    {
        if (depth > WireLimits.MaxDepth) throw new MalformedMessageException("values nest too deeply");
        var tag = (Tag)ReadByte();
        switch (tag)
        {
            case Tag.Null: case Tag.False: case Tag.True: return;
            case Tag.Byte: Take(1); return;
            case Tag.Short: Take(2); return;
            case Tag.Int: case Tag.Float: Take(4); return;
            case Tag.Long: case Tag.Double: Take(8); return;
            case Tag.String: Take(ReadCount(WireLimits.MaxStringBytes)); return;
            case Tag.Vector3: Take(12); return;
            case Tag.Quaternion: Take(16); return;
            case Tag.Enum: Take(ReadCount(WireLimits.MaxStringBytes)); Take(8); return;
            case Tag.BoolArray: case Tag.ByteArray: Take(ReadArrayCount(1)); return;
            // The count has passed its limit before it is multiplied, so the product stays small:
            // at most 16,384 * 16 = 262,144 in the quaternion case.
            case Tag.IntArray: case Tag.FloatArray: Take(ReadArrayCount(4) * 4); return;
            case Tag.DoubleArray: Take(ReadArrayCount(8) * 8); return;
            case Tag.Vector3Array: Take(ReadArrayCount(12) * 12); return;
            case Tag.QuaternionArray: Take(ReadArrayCount(16) * 16); return;
            case Tag.StringArray: { int n = ReadArrayCount(1); for (int i = 0; i < n; i++) Take(ReadCount(WireLimits.MaxStringBytes)); return; }
            case Tag.ObjectArray: { int n = ReadArrayCount(1); for (int i = 0; i < n; i++) SkipValue(depth + 1); return; }
            case Tag.Properties: { int n = ReadArrayCount(2); for (int i = 0; i < n; i++) { Take(ReadCount(WireLimits.MaxStringBytes)); SkipValue(depth + 1); } return; }
            default: throw new MalformedMessageException($"unknown value tag {(byte)tag}");
        }
    }
}

/// <summary>Enums travel by their declared type's full name, and only the types of a closed list do: this process's
/// own (the network's enums, the game's registered at its start-up, and any a writer here sends). A name from the wire
/// is looked up exactly, as an ordinal key: no other spelling of a type resolves, and nothing a peer sends is added.</summary>
public static class WireEnums
{
    /// <summary>
    /// Taken by registration only, so that two threads adding types cannot each copy the same table
    /// and lose the other's entries.
    /// </summary>
    static readonly object gate = new();
    // copied on write: lookups read it without a lock
    static Dictionary<string, Type> byName = new(StringComparer.Ordinal);

    /// <summary>
    /// Static field initialisers run before this constructor, so the lock and the table exist when
    /// Register uses them.
    /// </summary>
    static WireEnums() => Register(typeof(WireEnums).Assembly);

    /// <summary>Adds every enum type the assembly defines (the game's start-up does this for its own).</summary>
    public static void Register(Assembly assembly)
    {
        Type[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
        // An enum declared inside a generic class is itself generic, and its open form cannot have
        // values.
        Add(types.Where(t => t.IsEnum && !t.ContainsGenericParameters));
    }

    public static void Register(Type type)
    {
        if (!type.IsEnum || type.ContainsGenericParameters) throw new ArgumentException($"{type} is not an enum");
        Add(new[] { type });
    }

    static void Add(IEnumerable<Type> types)
    {
        lock (gate)
        {
            Dictionary<string, Type>? copy = null;
            foreach (var t in types)
            {
                string name = NameOf(t);
                // A type already listed needs no copy, so registering it again is cheap. A
                // different type of the same full name takes the name over.
                if (byName.TryGetValue(name, out var had) && had == t) continue;
                copy ??= new Dictionary<string, Type>(byName, StringComparer.Ordinal);
                copy[name] = t;
            }
            // Published only when complete, so a lookup on another thread sees the old table or
            // the new one, never a half-filled one.
            if (copy != null) Volatile.Write(ref byName, copy);
        }
    }

    /// <summary>
    /// The key for both directions. The Tag enum is "Delvers.Net.Tag"; an enum nested in a class
    /// has a plus sign before its own name.
    /// </summary>
    internal static string NameOf(Type t) => t.FullName ?? t.Name;

    /// <summary>The name a value of the enum goes out with; an enum of this process not yet listed is added.</summary>
    internal static string Outgoing(Type t)
    {
        string name = NameOf(t);
        // Applies the reader's bound at the sender, so a long name fails here and not at the
        // receiving peer.
        if (Encoding.UTF8.GetByteCount(name) > WireLimits.MaxEnumNameBytes) throw new ArgumentException($"the enum {name} has a name too long for the wire");
        // The usual case is one lookup without a lock. Register runs only when the name is missing
        // or belongs to another type.
        if (!Volatile.Read(ref byName).TryGetValue(name, out var known) || known != t) Register(t);
        return name;
    }

    /// <summary>The listed enum type of exactly this full name, or null.</summary>
    public static Type? Resolve(string name) => Volatile.Read(ref byName).GetValueOrDefault(name);

    /// <summary>
    /// Finds the entry from the characters alone. GetAlternateLookup throws if the table's comparer
    /// does not support spans; the ordinal one does, so every table must be built with it.
    /// </summary>
    internal static Type? Resolve(ReadOnlySpan<char> name) =>
        Volatile.Read(ref byName).GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(name, out var t) ? t : null;

    /// <summary>Types listed (for the tests of the bound).</summary>
    internal static int Known => Volatile.Read(ref byName).Count;
}

/// <summary>Custom properties of rooms and players: string keys, wire values.</summary>
public sealed class Properties : Dictionary<string, object?>
{
    public Properties() : base(StringComparer.Ordinal) { }
    /// <summary>
    /// Copies the entries but not the values, so an array is shared by both tables.
    /// </summary>
    public Properties(IDictionary<string, object?> from) : base(from, StringComparer.Ordinal) { }

    /// <summary>
    /// Null means remove: merging {a: null, c: 3} into {a: 1, b: 2} leaves {b: 2, c: 3}. Other
    /// values replace the old one whole; a nested table is not merged.
    /// </summary>
    public void Merge(Properties changes)
    {
        foreach (var kv in changes)
        {
            if (kv.Value == null) Remove(kv.Key);
            else this[kv.Key] = kv.Value;
        }
    }

    /// <summary>
    /// Compares arrays element by element, since Equals on an array only tests for the same
    /// instance. Types must match exactly: int 1 and long 1 differ. Using Equals also makes two
    /// float NaN values equal, which == would not.
    /// </summary>
    internal static bool ValueEquals(object? a, object? b)
    {
        if (a == null || b == null) return a == b;
        if (a is Array x && b is Array y)
        {
            if (x.GetType() != y.GetType() || x.Length != y.Length) return false;
            for (int i = 0; i < x.Length; i++) if (!ValueEquals(x.GetValue(i), y.GetValue(i))) return false;
            return true;
        }
        return a.GetType() == b.GetType() && a.Equals(b);
    }
}
