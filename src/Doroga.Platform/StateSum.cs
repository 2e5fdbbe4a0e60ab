// A checksum of the rules' state, worked out from the types marked as the rules': every field they have (a new one is
// summed as soon as it is added), the places of the objects they sit on, and the static state of the rules' classes.
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Doroga.Platform;

/// <summary>A type of the rules (a script, a class with the rules' static state, a record they keep): the checksum covers
/// every field of it that play can change, and the place of every object a script of it sits on. Every script is
/// either of the rules or of the looks (<see cref="NotStateAttribute"/>).</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct, Inherited = false)]
public sealed class RulesAttribute : Attribute
{
    /// <summary>The class's statics are the values every rule shares: summed in every checksum (a difference shows
    /// there first). The statics of other classes are summed in turn with the objects.</summary>
    public bool Shared { get; init; }
}

/// <summary>A script that is state (kept and put back with the run) but no part of the rules' checksum: the desk's own
/// screens, whose pages and rows change with any build of ours while what they do to a run (holding its input while
/// they are up) shows in the rules' own values.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class NotSummedAttribute : Attribute { }

/// <summary>Sums the rules' state: the engine's generator and clock and the shared statics every time, the other
/// statics and the rules' objects a sixteenth at a time (in turn, by a number the caller gives: each is in one sum of
/// sixteen).
/// Each part is summed by a plan made once (the fields' places in memory), so a sum allocates almost nothing: only
/// the statics that hold plain values are read by reflection.</summary>
[UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "The program keeps the engine's and the game's members whole.")]
[UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "As above.")]
[UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "As above.")]
[UnconditionalSuppressMessage("Trimming", "IL2080", Justification = "As above.")]
[UnconditionalSuppressMessage("Trimming", "IL2067", Justification = "As above: the structs made uninitialised are the game's own, kept whole.")]
public sealed class StateSum
{
    /// <summary>One part of the sum, by its name (an object and its script, a class's static field, the engine).</summary>
    public sealed class Part
    {
        public required string Name;
        internal GameObject? Object;
        internal object? Target;
        internal Shape? Shape;
        internal FieldInfo? Static;
        /// <summary>A static's place, where the runtime can give it (a method made for it); null reads by reflection.
        /// Size is a plain value's (0 for a struct, summed by its Shape, or a reference).</summary>
        internal StaticRef? Place;
        internal byte Size;
    }

    internal delegate ref byte StaticRef();

    /// <summary>A plain value's place and size, and the field it is (for naming).</summary>
    internal readonly record struct Leaf(int Offset, byte Size);

    /// <summary>What of a type is summed: its plain values (those of struct fields too), and its reference fields that
    /// hold arrays or records of their own (followed).</summary>
    internal sealed class Shape
    {
        public Leaf[] Leaves = Array.Empty<Leaf>();
        public int[] Follow = Array.Empty<int>();
    }

    readonly Engine _engine;
    readonly Func<FieldInfo, bool> _leave;
    readonly Part[] _core, _objects, _all;
    readonly Dictionary<Type, Shape> _shapes = new();
    readonly HashSet<object> _parts = new(ReferenceEqualityComparer.Instance);

    /// <summary>The parts in the order they are summed: the engine and the shared statics, then the other statics and
    /// the objects.</summary>
    public IReadOnlyList<Part> Parts { get; }

    public static bool IsRules(Type t) => t.IsDefined(typeof(RulesAttribute), false);

    /// <param name="leave">Fields the state leaves out besides those marked (a service's connection).</param>
    public StateSum(Engine engine, IEnumerable<Type> staticTypes, Func<FieldInfo, bool>? leave = null)
    {
        _engine = engine;
        var own = leave ?? (_ => false);
        _leave = f => f.IsDefined(typeof(NotStateAttribute), false) || own(f) || typeof(Delegate).IsAssignableFrom(f.FieldType) || IsLooks(f.FieldType);
        var core = new List<Part> { new() { Name = "engine (the random numbers, the clock)" } };
        var turned = new List<Part>();
        foreach (var t in staticTypes.Where(IsRules))
            foreach (var f in t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                         .Where(f => !f.IsLiteral && !_leave(f) && !(f.IsInitOnly && (!f.FieldType.IsArray || IsTable(f.FieldType.GetElementType()!)))).OrderBy(f => f.Name, StringComparer.Ordinal))
                (t.GetCustomAttribute<RulesAttribute>()!.Shared ? core : turned).Add(new Part
                {
                    Name = t.Name + "." + f.Name, Static = f, Place = PlaceOf(f), Size = PlainSize(f.FieldType),
                    Shape = f.FieldType.IsValueType && PlainSize(f.FieldType) == 0 && Nullable.GetUnderlyingType(f.FieldType) == null ? ShapeOf(f.FieldType, null) : null,
                });
        // The rules' objects: those with a script of the rules or a trigger (what hits what), and the objects they hang from.
        var summed = new HashSet<GameObject>(ReferenceEqualityComparer.Instance);
        foreach (var o in engine.Scene.Objects)
            if (o.AttachedScripts.Any(s => IsRules(s.GetType())) || o.Trigger != null && !o.AttachedScripts.Any(s => IsLooks(s.GetType())))
                for (var p = o; p != null; p = p.Parent) summed.Add(p);
        var objects = turned;
        foreach (var o in engine.Scene.Objects)
        {
            if (!summed.Contains(o)) continue;
            _parts.Add(o);
            objects.Add(new Part { Name = o.Name, Object = o });
            foreach (var s in o.AttachedScripts)
                if (IsRules(s.GetType()))
                {
                    _parts.Add(s);
                    objects.Add(new Part { Name = o.Name + "." + s.GetType().Name, Target = s, Shape = ShapeOf(s.GetType(), s) });
                }
        }
        _core = core.ToArray();
        _objects = objects.ToArray();
        Parts = _all = _core.Concat(_objects).ToArray();
    }

    static bool IsLooks(Type t)
    {
        while (t.IsArray) t = t.GetElementType()!;
        return t.IsDefined(typeof(NotStateAttribute), false);
    }

    /// <summary>Objects are summed one in this many at a time, in turn: every object is in one sum of these, and a
    /// difference in any soon shows in the shared values and the random numbers too. All of them every second would cost more than the
    /// recorder may (a hundredth of a step).</summary>
    public const int Turns = 16;

    /// <summary>The sum of the engine and the shared statics (always: where a difference shows first) and of the
    /// other statics and the objects of a turn (0..Turns-1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // Once a second: made fast at once.
    public ulong Sum(int turn)
    {
        var h = Hash.Start();
        foreach (var p in _core) Add(ref h, p);
        var parts = _objects;
        for (var i = turn & (Turns - 1); i < parts.Length; i += Turns) Add(ref h, parts[i]);
        return h.Finish();
    }

    /// <summary>The parts a turn's sum covers besides the engine and the shared statics (a sum that differs says the
    /// difference is in those, or in these).</summary>
    public IEnumerable<Part> TurnParts(int turn)
    {
        for (var i = turn & (Turns - 1); i < _objects.Length; i += Turns) yield return _objects[i];
    }

    /// <summary>The engine and the shared statics: in every sum.</summary>
    public IReadOnlyList<Part> EverySum => _core;

    /// <summary>One part's own sum (to say which part differs).</summary>
    public ulong SumOf(Part p)
    {
        var h = Hash.Start();
        Add(ref h, p);
        return h.Finish();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // Once a second: made fast at once.
    void Add(ref Hash h, Part p)
    {
        if (p.Object is { } o)
        {
            h.Add(P(o.LocalPosition.X, o.LocalPosition.Y));
            h.Add(P(o.LocalScale.X, o.LocalScale.Y));
            h.Add((ulong)(uint)BitConverter.SingleToInt32Bits(o.LocalRotation) << 1 | (o.ActiveSelf ? 1UL : 0));
            if (o.Trigger != null) h.Add(o.Trigger.Enabled ? 3UL : 2UL);
            return;
        }
        if (p.Target is { } t)
        {
            AddFields(ref h, ref DataOf(t), p.Shape!, t, 0);
            return;
        }
        if (p.Place is { } place)
        {
            ref var at = ref place();
            if (p.Size != 0) h.Add(Read(ref at, p.Size));
            else if (p.Shape != null) AddFields(ref h, ref at, p.Shape, null, 0);
            else AddValue(ref h, Unsafe.As<byte, object?>(ref at), 0);
            return;
        }
        if (p.Static is { } f)
        {
            AddValue(ref h, f.GetValue(null), 0);
            return;
        }
        var (a, b) = _engine.Random.State;
        h.Add(a);
        h.Add(b);
        h.Add((ulong)BitConverter.DoubleToInt64Bits(_engine.Time));
    }

    /// <summary>The values that lie at an object's (or a struct's) place, and what its references hold.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // Once a second: made fast at once.
    void AddFields(ref Hash h, ref byte at, Shape s, object? owner, int depth)
    {
        foreach (var l in s.Leaves) h.Add(Read(ref Unsafe.Add(ref at, l.Offset), l.Size));
        foreach (var off in s.Follow) AddValue(ref h, Unsafe.As<byte, object?>(ref Unsafe.Add(ref at, off)), depth + 1);
    }

    /// <summary>What a reference holds, when it is the rules' own: a text, an array's elements, a record of a type of
    /// the rules. Everything else (pictures, sounds, services, scene objects and scripts, which are parts of their own)
    /// is not summed here.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // Once a second: made fast at once.
    void AddValue(ref Hash h, object? v, int depth)
    {
        if (v == null) { h.Add(0x6E756C6CUL); return; }
        if (depth > 3 || _parts.Contains(v)) return;
        if (v is string s)
        {
            h.Add((ulong)s.Length);
            foreach (var c in s) h.Add(c);
            return;
        }
        var k = KindOf(v.GetType(), v);
        switch (k.Kind)
        {
            case ValueKind.Plain:
                h.Add(Read(ref DataOf(v), k.Size));
                return;
            case ValueKind.Struct:
                AddFields(ref h, ref DataOf(v), k.Shape!, v, depth);
                return;
            case ValueKind.PlainArray:
            {
                var a = (Array)v;
                h.Add((ulong)a.Length);
                ref var first = ref MemoryMarshal.GetArrayDataReference(a);
                for (var i = 0; i < a.Length; i++) h.Add(Read(ref Unsafe.Add(ref first, i * k.Size), k.Size));
                return;
            }
            case ValueKind.StructArray:
            {
                var a = (Array)v;
                h.Add((ulong)a.Length);
                ref var first = ref MemoryMarshal.GetArrayDataReference(a);
                for (var i = 0; i < a.Length; i++) AddFields(ref h, ref Unsafe.Add(ref first, i * k.Size), k.Shape!, null, depth);
                return;
            }
            case ValueKind.RefArray:
            {
                var refs = (object?[])v;
                h.Add((ulong)refs.Length);
                for (var i = 0; i < refs.Length; i++) AddValue(ref h, refs[i], depth + 1);
                return;
            }
            case ValueKind.List:
            {
                var l = (System.Collections.IList)v;
                h.Add((ulong)l.Count);
                for (var i = 0; i < l.Count; i++) AddValue(ref h, l[i], depth + 1);
                return;
            }
            case ValueKind.Record:
                AddFields(ref h, ref DataOf(v), k.Shape!, v, depth);
                return;
            default:
                // Not the rules' (a picture, a sound, a service; an array or list of them): only its length, if any.
                if (v is Array other) h.Add((ulong)other.Length);
                return;
        }
    }

    enum ValueKind : byte { Other, Plain, Struct, PlainArray, StructArray, RefArray, List, Record }

    /// <summary>How a value of a type is summed, worked out once per type.</summary>
    sealed class ValueInfo
    {
        public ValueKind Kind;
        public byte Size;
        public int ElementSize => Size;
        public Shape? Shape;
    }

    readonly Dictionary<Type, ValueInfo> _kinds = new();

    ValueInfo KindOf(Type t, object v)
    {
        if (_kinds.TryGetValue(t, out var k)) return k;
        k = new ValueInfo();
        _kinds[t] = k;
        if (t.IsPrimitive || t.IsEnum) { k.Kind = ValueKind.Plain; k.Size = (byte)RuntimeHelpers.SizeOf(t.TypeHandle); }
        else if (t.IsValueType) { k.Kind = ValueKind.Struct; k.Shape = ShapeOf(t, v); }
        else if (t.IsArray && t.GetArrayRank() == 1)
        {
            var et = t.GetElementType()!;
            if (et.IsPrimitive || et.IsEnum) { k.Kind = ValueKind.PlainArray; k.Size = (byte)RuntimeHelpers.SizeOf(et.TypeHandle); }
            else if (et.IsValueType)
            {
                var size = RuntimeHelpers.SizeOf(et.TypeHandle);
                if (size <= byte.MaxValue && Nullable.GetUnderlyingType(et) == null) { k.Kind = ValueKind.StructArray; k.Size = (byte)size; k.Shape = ShapeOf(et, null); }
            }
            // Elements of the rules' own types (records, texts); an array of anything else is not the rules'.
            else if (et == typeof(string) || Marked(et)) k.Kind = ValueKind.RefArray;
        }
        else if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var et = t.GetGenericArguments()[0];
            if (et.IsValueType || et == typeof(string) || Marked(et)) k.Kind = ValueKind.List;
        }
        else if (Marked(t)) { k.Kind = ValueKind.Record; k.Shape = ShapeOf(t, v); }
        return k;
    }

    readonly Dictionary<Type, bool> _marked = new();

    /// <summary>IsRules, looked up once per type.</summary>
    bool Marked(Type t)
    {
        if (!_marked.TryGetValue(t, out var m)) _marked[t] = m = IsRules(t);
        return m;
    }

    static byte PlainSize(Type t) => t.IsPrimitive || t.IsEnum ? (byte)RuntimeHelpers.SizeOf(t.TypeHandle) : (byte)0;

    /// <summary>A method that gives a static's place (made where the runtime makes code, so a sum reads it without
    /// reflection or a box); null elsewhere (it is read by reflection then).</summary>
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "Only where the runtime makes code; elsewhere statics are read by reflection.")]
    internal static StaticRef? PlaceOf(FieldInfo f)
    {
        // Only on x64, where it is proven: an arm64 build made the place and then faulted reading it.
        if (!RuntimeFeature.IsDynamicCodeSupported || RuntimeInformation.ProcessArchitecture != Architecture.X64
            || Nullable.GetUnderlyingType(f.FieldType) != null) return null;
        try
        {
            var m = new System.Reflection.Emit.DynamicMethod("place_" + f.Name, typeof(byte).MakeByRefType(), Type.EmptyTypes, f.DeclaringType!.Module, true);
            var il = m.GetILGenerator();
            il.Emit(System.Reflection.Emit.OpCodes.Ldsflda, f);
            il.Emit(System.Reflection.Emit.OpCodes.Ret);
            return (StaticRef)m.CreateDelegate(typeof(StaticRef));
        }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException or ArgumentException) { return null; }
    }

    static bool IsScenePart(object o) => o is GameObject or SpriteRenderer or BoxTrigger or SoundEmitter or ScreenLabel or ScreenImage or Engine or Scene;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // Once a second: made fast at once.
    static ulong Read(ref byte at, byte size) => size switch
    {
        1 => at,
        2 => Unsafe.As<byte, ushort>(ref at),
        4 => Unsafe.As<byte, uint>(ref at),
        _ => Unsafe.As<byte, ulong>(ref at),
    };

    static ref byte DataOf(object o) => ref StateSnapshot.DataOf(o);

    /// <summary>The shape of a type: made once, from an object of it (or a box of a struct).</summary>
    Shape ShapeOf(Type t, object? instance)
    {
        if (_shapes.TryGetValue(t, out var s)) return s;
        s = new Shape();
        _shapes[t] = s;
        var target = t.IsValueType ? RuntimeHelpers.GetUninitializedObject(t) : instance;
        if (target == null) return s;
        var leaves = new List<Leaf>();
        var follow = new List<int>();
        Collect(t, target, [], leaves, follow);
        s.Leaves = leaves.ToArray();
        s.Follow = follow.ToArray();
        return s;
    }

    /// <summary>The plain values of a type's fields (down into struct fields), in a fixed order (by the fields' names),
    /// and the places of its reference fields worth following.</summary>
    void Collect(Type t, object target, FieldInfo[] chain, List<Leaf> leaves, List<int> follow)
    {
        var fields = new List<FieldInfo>();
        for (var k = t; k != null && k != typeof(object) && k != typeof(ValueType); k = k.BaseType)
            fields.AddRange(k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
        foreach (var f in fields.OrderBy(f => f.DeclaringType!.FullName, StringComparer.Ordinal).ThenBy(f => f.Name, StringComparer.Ordinal))
        {
            var ft = f.FieldType;
            // What never changes after its object is made (a layout, a member's row) is not summed: an object's
            // read-only field, unless it holds an array (whose elements play may change). A struct's own fields are
            // summed whatever they are: the struct changes whole.
            if (_leave(f) || chain.Length == 0 && f.IsInitOnly && (!ft.IsArray || IsTable(ft.GetElementType()!))) continue;
            var at = chain.Append(f).ToArray();
            if (ft.IsPrimitive || ft.IsEnum)
            {
                leaves.Add(new Leaf(OffsetOf(target, at), (byte)RuntimeHelpers.SizeOf(ft.TypeHandle)));
                continue;
            }
            if (ft == typeof(System.Numerics.Vector2))
            {
                var o = OffsetOf(target, at);
                leaves.Add(new Leaf(o, 4));
                leaves.Add(new Leaf(o + 4, 4));
                continue;
            }
            if (ft.IsValueType)
            {
                if (Nullable.GetUnderlyingType(ft) != null) continue;
                Collect(ft, target, at, leaves, follow);
                continue;
            }
            follow.Add(OffsetOf(target, at));
        }
    }

    /// <summary>Elements of a table the build makes (texts, read-only records, tuples): a read-only array of them is
    /// never changed by play.</summary>
    static bool IsTable(Type e) => e == typeof(string) || e.IsValueType && !e.IsPrimitive && !e.IsEnum && e.IsDefined(typeof(IsReadOnlyAttribute), false)
        || e.IsGenericType && e.FullName!.StartsWith("System.ValueTuple`", StringComparison.Ordinal);

    static int OffsetOf(object target, FieldInfo[] chain) => StateSnapshot.OffsetOf(target, chain);

    static ulong P(float a, float b) => (ulong)(uint)BitConverter.SingleToInt32Bits(a) << 32 | (uint)BitConverter.SingleToInt32Bits(b);

    /// <summary>Two lanes, each a multiply-add of the values in turn (the first value to the first lane, the next to
    /// the second, and so on), mixed at the end.</summary>
    struct Hash
    {
        ulong _a, _b;
        int _n;

        public static Hash Start() => new() { _a = 0x9E3779B97F4A7C15UL, _b = 0xC2B2AE3D27D4EB4FUL };

        public void Add(ulong v)
        {
            if ((_n++ & 1) == 0) _a = (_a + v) * 0xC4CEB9FE1A85EC53UL;
            else _b = (_b + v) * 0xFF51AFD7ED558CCDUL;
        }

        public readonly ulong Finish()
        {
            var z = _a ^ (_b >> 29) ^ (_b << 35);
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }
    }
}
