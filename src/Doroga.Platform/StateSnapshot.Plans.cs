// Capturing the state fast: each type's fields worked out once (names, places in memory, what each holds), then every
// capture reads the fields straight from memory into one buffer kept from capture to capture.
using System.Buffers.Binary;
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Doroga.Platform;

public sealed partial class StateSnapshot
{
    /// <summary>What a place in memory holds, as the state writes it.</summary>
    enum Kind : byte { Bool, U8, I8, I16, U16, I32, U32, I64, U64, F32, F64, Char, Enum, DateTime, TimeSpan, Vector2, Pointer, Struct, Ref, Nullable }

    /// <summary>One field as a capture writes it: its name in the state, where it lies from its object's first byte,
    /// and what it holds.</summary>
    sealed class FieldPlan
    {
        public required string Name;
        /// <summary>The name as the writer writes a text (its length, then its UTF-8), made once.</summary>
        public required byte[] NameBytes;
        public required string PathName;
        public required int Offset;
        public required Kind Kind;
        /// <summary>The field's type's plan (a struct's fields, an enum's size, a nullable's parts).</summary>
        public required TypePlan Type;
        public required FieldInfo Info;
        /// <summary>For a plain value written as it lies (or a flag, or an enum as a long): the bytes before the value,
        /// always the same (its name, its length, its tag), and the value's size as written; null otherwise.</summary>
        public byte[]? Prefix;
        public int Written;
    }

    /// <summary>A type as a capture writes it: its name, the fields written in order, and how a value of it is written.</summary>
    sealed class TypePlan
    {
        public required Type Type;
        public required string Name;
        byte[]? _nameBytes;
        /// <summary>The name as the writer writes a text, made once.</summary>
        public byte[] NameBytes => _nameBytes ??= Text(Name);
        /// <summary>How a value of the type is written where it lies (a plain value, a struct's fields, a reference).</summary>
        public required Kind Kind;
        public FieldPlan[] Fields = Array.Empty<FieldPlan>();
        /// <summary>An enum's size in bytes and whether it is signed.</summary>
        public int EnumSize;
        public bool EnumSigned;
        /// <summary>A value type's size in memory (its place in an array).</summary>
        public int Size;
        /// <summary>An array's element type; a list's element type and its items and count fields.</summary>
        public TypePlan? Element;
        public int ListItems = -1, ListSize = -1;
        /// <summary>A nullable's flag and value, from its first byte.</summary>
        public int HasValueAt, ValueAt;
        /// <summary>The type's values are refused (a kind of value the state does not know), and why.</summary>
        public string? Refused;
        /// <summary>A value type (Type.IsValueType, asked once).</summary>
        public bool IsValue;
    }

    readonly Dictionary<Type, TypePlan> _plans = new();
    readonly Dictionary<object, int> _seen = new(ReferenceEqualityComparer.Instance);

    sealed class RawObject { public byte Data; }

    /// <summary>An object's first byte of fields (the state sum reads by the same places).</summary>
    internal static ref byte DataOf(object o) => ref Unsafe.As<RawObject>(o).Data;

    /// <summary>Where a field (or a field of a struct field, down the chain) lies from its object's first byte.</summary>
    internal static unsafe int OffsetOf(object target, FieldInfo[] chain)
    {
        var tr = TypedReference.MakeTypedReference(target, chain);
        fixed (byte* start = &DataOf(target))
        {
#pragma warning disable CS8500 // The reference's first word is the address it refers to.
            var at = *(nint*)&tr;
#pragma warning restore CS8500
            return checked((int)(at - (nint)start));
        }
    }

    static Kind PlainKind(Type t)
    {
        if (t.IsEnum) return Kind.Enum;
        return Type.GetTypeCode(t) switch
        {
            TypeCode.Boolean => Kind.Bool,
            TypeCode.Byte => Kind.U8,
            TypeCode.SByte => Kind.I8,
            TypeCode.Int16 => Kind.I16,
            TypeCode.UInt16 => Kind.U16,
            TypeCode.Int32 => Kind.I32,
            TypeCode.UInt32 => Kind.U32,
            TypeCode.Int64 => Kind.I64,
            TypeCode.UInt64 => Kind.U64,
            TypeCode.Single => Kind.F32,
            TypeCode.Double => Kind.F64,
            TypeCode.Char => Kind.Char,
            TypeCode.DateTime => Kind.DateTime,
            _ when t == typeof(TimeSpan) => Kind.TimeSpan,
            _ when t == typeof(Vector2) => Kind.Vector2,
            _ when t == typeof(IntPtr) || t == typeof(UIntPtr) => Kind.Pointer,
            _ => Kind.Struct,
        };
    }

    /// <summary>The plan of a type (made on its first capture, from an object of it when it is a class).</summary>
    TypePlan PlanOf(Type t, object? instance)
    {
        if (_plans.TryGetValue(t, out var p)) return p;
        var kind = !t.IsValueType ? Kind.Ref : Nullable.GetUnderlyingType(t) != null ? Kind.Nullable : IsPlain(t) ? PlainKind(t) : Kind.Struct;
        p = new TypePlan { Type = t, Name = t.FullName ?? "", Kind = kind, IsValue = t.IsValueType };
        _plans[t] = p;
        if (t.IsEnum)
        {
            var u = Enum.GetUnderlyingType(t);
            p.EnumSize = Marshal.SizeOf(u);
            p.EnumSigned = u == typeof(sbyte) || u == typeof(short) || u == typeof(int) || u == typeof(long);
        }
        if (t.IsValueType && !t.IsGenericTypeDefinition) p.Size = RuntimeHelpers.SizeOf(t.TypeHandle);
        if (t.IsArray)
        {
            p.Element = ElementPlan(t.GetElementType()!);
            return p;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            p.Element = ElementPlan(t.GetGenericArguments()[0]);
            var items = t.GetField("_items", BindingFlags.Instance | BindingFlags.NonPublic);
            var size = t.GetField("_size", BindingFlags.Instance | BindingFlags.NonPublic);
            if (items != null && size != null && instance != null)
            {
                p.ListItems = OffsetOf(instance, [items]);
                p.ListSize = OffsetOf(instance, [size]);
            }
            return p;
        }
        if (kind == Kind.Nullable)
        {
            // Laid out as a struct of its own (its flag, then its value): found through a box of a struct holding one.
            var inner = Nullable.GetUnderlyingType(t)!;
            p.Element = PlanOf(inner, null);
            var has = t.GetField("hasValue", BindingFlags.Instance | BindingFlags.NonPublic);
            var value = t.GetField("value", BindingFlags.Instance | BindingFlags.NonPublic);
            if (has == null || value == null) p.Refused = $"a {t.Name}";
            else { p.HasValueAt = NullableOffset(t, has); p.ValueAt = NullableOffset(t, value); }
            return p;
        }
        if (kind is not (Kind.Ref or Kind.Struct)) return p;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>)) return p;
        if (t.Assembly == typeof(object).Assembly && t != typeof(object)) { p.Refused = $"a {t.Name}"; return p; }
        if (t.IsSubclassOf(typeof(Delegate))) return p;
        // The fields: those of the type and its bases, in the order the restore reads them by name.
        var target = t.IsValueType ? RuntimeHelpers.GetUninitializedObject(t) : instance;
        if (target == null) return p;
        var all = Plan(t);
        var fields = new List<FieldPlan>();
        foreach (var f in all)
        {
            if (!Written(f)) continue;
            var fp = ElementPlan(f.FieldType);
            var plan = new FieldPlan
            {
                Name = FieldName(f, all), NameBytes = Text(FieldName(f, all)), PathName = f.Name, Offset = OffsetOf(target, [f]),
                Kind = fp.Kind, Type = fp, Info = f,
            };
            if (BitConverter.IsLittleEndian && WrittenSize(fp) is var size and > 0)
            {
                // What WriteFields writes before such a value: the name, the length that Sized puts in, the tag.
                plan.Prefix = [.. plan.NameBytes, .. BitConverter.GetBytes(1 + size), TValue];
                plan.Written = size;
            }
            fields.Add(plan);
        }
        p.Fields = fields.ToArray();
        return p;
    }

    /// <summary>The bytes WritePlainAt writes for a value of the plan, when they are the value's own as it lies in
    /// memory (a little-endian machine's), a flag's 0 or 1, or an enum's long; 0 for anything else.</summary>
    static int WrittenSize(TypePlan p) => p.Kind switch
    {
        Kind.Bool or Kind.U8 or Kind.I8 => 1,
        Kind.I16 or Kind.U16 or Kind.Char => 2,
        Kind.I32 or Kind.U32 or Kind.F32 => 4,
        Kind.I64 or Kind.U64 or Kind.F64 or Kind.Vector2 or Kind.Enum => 8,
        _ => 0,
    };

    /// <summary>A reference of any type: what it holds is planned by the type of the object it holds.</summary>
    static readonly TypePlan AnyRef = new() { Type = typeof(object), Name = "", Kind = Kind.Ref };

    /// <summary>The plan of what lies in a field or element of a type: a value type's own, a reference's any.</summary>
    TypePlan ElementPlan(Type t) => t.IsValueType ? PlanOf(t, null) : AnyRef;

    /// <summary>Where a nullable's part lies from its own first byte: found in a box of a struct with one as its field
    /// (or, where such a struct cannot be made, the flag first and the value at its own alignment).</summary>
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "A struct of one nullable field; where it cannot be made the layout is worked out.")]
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "As above.")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "As above.")]
    static int NullableOffset(Type nullable, FieldInfo part)
    {
        try { return NullableOffsetOf(nullable, part); }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException or ArgumentException)
        {
            if (part.Name == "hasValue") return 0;
            var size = RuntimeHelpers.SizeOf(nullable.GetGenericArguments()[0].TypeHandle);
            return Math.Min(8, size & -size);
        }
    }

    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "See NullableOffset.")]
    [UnconditionalSuppressMessage("Trimming", "IL2055", Justification = "As above.")]
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "As above.")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "As above.")]
    static int NullableOffsetOf(Type nullable, FieldInfo part)
    {
        var holder = typeof(Holder<>).MakeGenericType(nullable.GetGenericArguments()[0]);
        var box = RuntimeHelpers.GetUninitializedObject(holder);
        var field = holder.GetField(nameof(Holder<int>.Value))!;
        return OffsetOf(box, [field, part]) - OffsetOf(box, [field]);
    }

#pragma warning disable CS0649 // Only its layout is read.
    struct Holder<T> where T : struct { public T? Value; }
#pragma warning restore CS0649

    // ---- writing ----

    /// <summary>A text as BinaryWriter writes it (its UTF-8 length in 7-bit groups, then its bytes).</summary>
    static byte[] Text(string s)
    {
        var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, System.Text.Encoding.UTF8, leaveOpen: true)) w.Write(s);
        return ms.ToArray();
    }

    /// <summary>Writes a length to be filled in by Sized; returns where.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // Run a few times a session, each over thousands of fields: made fast at once.
    static int Begin(StateBuffer w)
    {
        var at = w.Length;
        w.Write(0);
        return at;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // Run a few times a session, each over thousands of fields: made fast at once.
    static void Sized(StateBuffer w, int at) => w.Patch(at, w.Length - at - 4);

    /// <summary>A class object's fields (its plan made from it on first sight).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // Run a few times a session, each over thousands of fields: made fast at once.
    void WriteObjectFields(StateBuffer w, object o) => WriteFields(w, ref DataOf(o), PlanOf(o.GetType(), o));

    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // Run a few times a session, each over thousands of fields: made fast at once.
    void WriteFields(StateBuffer w, ref byte at, TypePlan p)
    {
        if (p.Refused != null) throw new NotSupportedException($"a state field holds {p.Refused}, which is not captured");
        var fields = p.Fields;
        w.Write(fields.Length);
        foreach (var f in fields)
        {
            if (f.Prefix is { } prefix && _dump == null && !_fieldByField)
            {
                // A plain value: the same bytes as below, the fixed ones copied at once.
                var to = w.Room(prefix.Length + f.Written);
                prefix.CopyTo(to);
                to = to[prefix.Length..];
                ref var v = ref Unsafe.Add(ref at, f.Offset);
                switch (f.Kind)
                {
                    case Kind.Bool: to[0] = Unsafe.As<byte, bool>(ref v) ? (byte)1 : (byte)0; break;
                    case Kind.Enum: BinaryPrimitives.WriteInt64LittleEndian(to, EnumValue(ref v, f.Type)); break;
                    default: MemoryMarshal.CreateReadOnlySpan(ref v, f.Written).CopyTo(to); break;
                }
                continue;
            }
            w.Write(f.NameBytes);
            if (_dump != null) _path.Add(f.PathName);
            var len = Begin(w);
            WriteAt(w, ref Unsafe.Add(ref at, f.Offset), f.Type, f.Info);
            Sized(w, len);
            if (_dump != null) _path.RemoveAt(_path.Count - 1);
        }
    }

    /// <summary>Writes the value that lies at a place of a type's plan (a field, an array's element).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // Run a few times a session, each over thousands of fields: made fast at once.
    void WriteAt(StateBuffer w, ref byte at, TypePlan p, FieldInfo? where)
    {
        switch (p.Kind)
        {
            case Kind.Ref:
                WriteRef(w, Unsafe.As<byte, object?>(ref at), where);
                return;
            case Kind.Struct:
                if (p.Type.Assembly == typeof(object).Assembly)
                    throw new NotSupportedException($"a state field holds a {p.Type.Name}, which is not captured ({Where(where)})");
                w.Write(TStruct);
                w.Write(p.NameBytes);
                WriteFields(w, ref at, p);
                return;
            case Kind.Nullable:
                if (p.Refused != null) throw new NotSupportedException($"a state field holds {p.Refused}, which is not captured ({Where(where)})");
                if (!Unsafe.As<byte, bool>(ref Unsafe.Add(ref at, p.HasValueAt))) { w.Write(TNull); return; }
                WriteAt(w, ref Unsafe.Add(ref at, p.ValueAt), p.Element!, where);
                return;
            case Kind.Pointer:
                w.Write(TSkip);
                return;
            default:
                if (_dump != null) DumpPlain(ref at, p);
                w.Write(TValue);
                WritePlainAt(w, ref at, p);
                return;
        }
    }

    void DumpPlain(ref byte at, TypePlan p) =>
        _dump!.Add(string.Join(".", _path) + " = " + Convert.ToString(Box(ref at, p), System.Globalization.CultureInfo.InvariantCulture));

    static object Box(ref byte at, TypePlan p) => p.Kind switch
    {
        Kind.Bool => Unsafe.As<byte, bool>(ref at),
        Kind.U8 => at,
        Kind.I8 => Unsafe.As<byte, sbyte>(ref at),
        Kind.I16 => Unsafe.As<byte, short>(ref at),
        Kind.U16 => Unsafe.As<byte, ushort>(ref at),
        Kind.I32 => Unsafe.As<byte, int>(ref at),
        Kind.U32 => Unsafe.As<byte, uint>(ref at),
        Kind.I64 => Unsafe.As<byte, long>(ref at),
        Kind.U64 => Unsafe.As<byte, ulong>(ref at),
        Kind.F32 => Unsafe.As<byte, float>(ref at),
        Kind.F64 => Unsafe.As<byte, double>(ref at),
        Kind.Char => Unsafe.As<byte, char>(ref at),
        Kind.Enum => Enum.ToObject(p.Type, EnumValue(ref at, p)),
        Kind.DateTime => Unsafe.As<byte, DateTime>(ref at),
        Kind.TimeSpan => Unsafe.As<byte, TimeSpan>(ref at),
        Kind.Vector2 => Unsafe.As<byte, Vector2>(ref at),
        _ => 0,
    };

    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // Run a few times a session, each over thousands of fields: made fast at once.
    static long EnumValue(ref byte at, TypePlan p) => (p.EnumSize, p.EnumSigned) switch
    {
        (1, true) => Unsafe.As<byte, sbyte>(ref at),
        (1, false) => at,
        (2, true) => Unsafe.As<byte, short>(ref at),
        (2, false) => Unsafe.As<byte, ushort>(ref at),
        (4, true) => Unsafe.As<byte, int>(ref at),
        (4, false) => Unsafe.As<byte, uint>(ref at),
        _ => Unsafe.As<byte, long>(ref at),
    };

    /// <summary>A plain value as WritePlain writes it, read from where it lies.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // Run a few times a session, each over thousands of fields: made fast at once.
    static void WritePlainAt(StateBuffer w, ref byte at, TypePlan p)
    {
        switch (p.Kind)
        {
            case Kind.Bool: w.Write(Unsafe.As<byte, bool>(ref at)); break;
            case Kind.U8: w.Write(at); break;
            case Kind.I8: w.Write(Unsafe.As<byte, sbyte>(ref at)); break;
            case Kind.I16: w.Write(Unsafe.As<byte, short>(ref at)); break;
            case Kind.U16: w.Write(Unsafe.As<byte, ushort>(ref at)); break;
            case Kind.I32: w.Write(Unsafe.As<byte, int>(ref at)); break;
            case Kind.U32: w.Write(Unsafe.As<byte, uint>(ref at)); break;
            case Kind.I64: w.Write(Unsafe.As<byte, long>(ref at)); break;
            case Kind.U64: w.Write(Unsafe.As<byte, ulong>(ref at)); break;
            case Kind.F32: w.Write(Unsafe.As<byte, float>(ref at)); break;
            case Kind.F64: w.Write(Unsafe.As<byte, double>(ref at)); break;
            case Kind.Char: w.Write(Unsafe.As<byte, ushort>(ref at)); break;
            case Kind.Enum: w.Write(EnumValue(ref at, p)); break;
            case Kind.DateTime: w.Write(Unsafe.As<byte, DateTime>(ref at).ToBinary()); break;
            case Kind.TimeSpan: w.Write(Unsafe.As<byte, TimeSpan>(ref at).Ticks); break;
            case Kind.Vector2:
                var v = Unsafe.As<byte, Vector2>(ref at);
                w.Write(v.X);
                w.Write(v.Y);
                break;
        }
    }

    /// <summary>What a reference (or a boxed value) holds: the objects of the looks skipped, fixed objects by their
    /// key, an object met before by where it was first written, anything else written out.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // Run a few times a session, each over thousands of fields: made fast at once.
    void WriteRef(StateBuffer w, object? v, FieldInfo? where)
    {
        if (v == null) { w.Write(TNull); return; }
        // A text is never one of the looks or a fixed object; a boxed value is neither (they are objects of the scene).
        if (v is string s)
        {
            _dump?.Add(string.Join(".", _path) + " = " + s);
            w.Write(TValue);
            w.Write(s);
            return;
        }
        // One look finds both an object of the looks and a fixed object (see Known).
        if (_known!.TryGetValue(v, out var id))
        {
            if (id < 0)
            {
                _dump?.Add(string.Join(".", _path) + " -> (looks)");
                w.Write(TSkip);
                return;
            }
            _dump?.Add(string.Join(".", _path) + " -> " + _keys[id]);
            w.Write(TFixed);
            w.Write(id);
            return;
        }
        if (v is Delegate) { w.Write(TSkip); return; }
        var t = v.GetType();
        var p = PlanOf(t, v);
        if (p.IsValue)
        {
            // A boxed value: written as the value it holds.
            WriteAt(w, ref DataOf(v), p, where);
            return;
        }
        if (_seen.TryGetValue(v, out var back))
        {
            _dump?.Add(string.Join(".", _path) + " -> same as " + _firstSeen[back]);
            w.Write(TBack);
            w.Write(back);
            return;
        }
        back = w.Length;
        _seen[v] = back;
        if (_dump != null) _firstSeen[back] = string.Join(".", _path);
        if (v is Array a)
        {
            WriteArray(w, a, p, where);
            return;
        }
        if (p.Element != null)
        {
            WriteList(w, v, p, where);
            return;
        }
        if (v is IDictionary d)
        {
            var args = t.GetGenericArguments();
            w.Write(TDict);
            w.Write(p.NameBytes);
            w.Write(d.Count);
            // In the order the dictionary keeps them: adding them back in this order makes the same order again.
            foreach (DictionaryEntry e in d)
            {
                WriteRef(w, e.Key, where);
                WriteRef(w, e.Value, where);
            }
            return;
        }
        if (p.Refused != null)
            throw new NotSupportedException($"a state field holds {p.Refused}, which is not captured ({Where(where)})");
        w.Write(TObject);
        w.Write(p.NameBytes);
        WriteFields(w, ref DataOf(v), p);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // Run a few times a session, each over thousands of fields: made fast at once.
    void WriteArray(StateBuffer w, Array a, TypePlan p, FieldInfo? where)
    {
        var e = p.Element!;
        ref var first = ref MemoryMarshal.GetArrayDataReference(a);
        if (a.Rank == 2)
        {
            // A table of rows and columns: its shape, then its cells row by row.
            w.Write(TGrid);
            w.Write(p.NameBytes);
            w.Write(a.GetLength(0));
            w.Write(a.GetLength(1));
            WriteElements(w, ref first, a.Length, e, where, indexed: false);
            return;
        }
        if (a.Rank != 1) throw new NotSupportedException($"a state field holds a {a.Rank}-dimensional array ({Where(where)})");
        w.Write(TArray);
        w.Write(p.NameBytes);
        w.Write(a.Length);
        if (e.Type.IsPrimitive)
        {
            w.Write(MemoryMarshal.CreateReadOnlySpan(ref first, checked(a.Length * e.Size)));
            if (_dump != null)
                for (var i = 0; i < a.Length; i++)
                    _dump.Add(string.Join(".", _path) + "[" + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "] = "
                        + Convert.ToString(Box(ref Unsafe.Add(ref first, i * e.Size), e), System.Globalization.CultureInfo.InvariantCulture));
            return;
        }
        if (e.Kind == Kind.Struct)
        {
            // Structs of one type: their fields only.
            for (var i = 0; i < a.Length; i++) WriteFields(w, ref Unsafe.Add(ref first, i * e.Size), e);
            return;
        }
        WriteElements(w, ref first, a.Length, e, where, indexed: true);
    }

    /// <summary>Elements one after another, each written as a value of its own (its kind's tag first).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // Run a few times a session, each over thousands of fields: made fast at once.
    void WriteElements(StateBuffer w, ref byte first, int n, TypePlan e, FieldInfo? where, bool indexed)
    {
        var size = e.Type.IsValueType ? e.Size : IntPtr.Size;
        for (var i = 0; i < n; i++)
        {
            if (indexed && _dump != null) _path.Add("[" + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "]");
            WriteElement(w, ref Unsafe.Add(ref first, i * size), e, where);
            if (indexed && _dump != null) _path.RemoveAt(_path.Count - 1);
        }
    }

    /// <summary>An element as a value of its own: a struct with its type's name, as when it is boxed.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // Run a few times a session, each over thousands of fields: made fast at once.
    void WriteElement(StateBuffer w, ref byte at, TypePlan e, FieldInfo? where)
    {
        if (e.Kind == Kind.Struct)
        {
            w.Write(TStruct);
            w.Write(e.NameBytes);
            WriteFields(w, ref at, e);
        }
        else WriteAt(w, ref at, e, where);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // Run a few times a session, each over thousands of fields: made fast at once.
    void WriteList(StateBuffer w, object list, TypePlan p, FieldInfo? where)
    {
        var e = p.Element!;
        w.Write(TList);
        w.Write(p.NameBytes);
        if (p.ListItems < 0)
        {
            var l = (IList)list;
            w.Write(l.Count);
            for (var i = 0; i < l.Count; i++) WriteRef(w, l[i], where);
            return;
        }
        ref var data = ref DataOf(list);
        var count = Unsafe.As<byte, int>(ref Unsafe.Add(ref data, p.ListSize));
        var items = Unsafe.As<byte, Array>(ref Unsafe.Add(ref data, p.ListItems));
        w.Write(count);
        WriteElements(w, ref MemoryMarshal.GetArrayDataReference(items), count, e, where, indexed: false);
    }
}

/// <summary>The bytes of a state as they are written, in one array kept from capture to capture (grown when a state is
/// larger than any before): each value as BinaryWriter writes it, little-endian, texts as their UTF-8 length in 7-bit
/// groups and their bytes.</summary>
sealed class StateBuffer
{
    byte[] _b = new byte[1 << 16];
    int _n;

    public int Length => _n;
    public ReadOnlySpan<byte> Written => _b.AsSpan(0, _n);
    public void Clear() => _n = 0;

    /// <summary>The next n bytes, to be filled in place.</summary>
    public Span<byte> Room(int n) => Take(n);

    Span<byte> Take(int n)
    {
        if (_n + n > _b.Length) Array.Resize(ref _b, Math.Max(_b.Length * 2, _n + n));
        var s = _b.AsSpan(_n, n);
        _n += n;
        return s;
    }

    public void Patch(int at, int value) => BinaryPrimitives.WriteInt32LittleEndian(_b.AsSpan(at), value);

    public void Write(byte v) { if (_n < _b.Length) _b[_n++] = v; else Take(1)[0] = v; }
    public void Write(bool v) => Write((byte)(v ? 1 : 0));
    public void Write(sbyte v) => Write((byte)v);
    public void Write(short v) => BinaryPrimitives.WriteInt16LittleEndian(Take(2), v);
    public void Write(ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(Take(2), v);
    public void Write(int v) => BinaryPrimitives.WriteInt32LittleEndian(Take(4), v);
    public void Write(uint v) => BinaryPrimitives.WriteUInt32LittleEndian(Take(4), v);
    public void Write(long v) => BinaryPrimitives.WriteInt64LittleEndian(Take(8), v);
    public void Write(ulong v) => BinaryPrimitives.WriteUInt64LittleEndian(Take(8), v);
    public void Write(float v) => BinaryPrimitives.WriteSingleLittleEndian(Take(4), v);
    public void Write(double v) => BinaryPrimitives.WriteDoubleLittleEndian(Take(8), v);
    public void Write(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Take(bytes.Length));
    public void Write(byte[] bytes) => Write(bytes.AsSpan());

    public void Write(string s)
    {
        var n = System.Text.Encoding.UTF8.GetByteCount(s);
        var len = (uint)n;
        while (len >= 0x80) { Write((byte)(len | 0x80)); len >>= 7; }
        Write((byte)len);
        System.Text.Encoding.UTF8.GetBytes(s, Take(n));
    }
}
