// The whole state of a scene as bytes, and back: every field of the engine, the scene, its objects, components and
// scripts, and the statics a game names. A scene built the same way can be put into any state captured from another.
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;

namespace Doroga.Platform;

/// <summary>A state that does not fit the scene it is restored into (another build of the scene, or damaged bytes).</summary>
public sealed class SnapshotMismatchException : Exception
{
    public SnapshotMismatchException(string message) : base(message) { }
}

/// <summary>A field, or a script whose object (with its children) belongs to the looks or to the desk, not to the
/// game's state: never captured or restored, and no part of what a state must fit (a ghost, a screen of our own).
/// <para>On a class: a script of it is never captured (its object stays in the state when another script of the object's
/// is state), and a field of its type is left out wherever it is.</para></summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Class)]
public sealed class NotStateAttribute : Attribute { }

/// <summary>Attached to an object that only the looks move (a spark, a flash) and that has no script of its own: the
/// object, with its children, is no part of the game's state.</summary>
[NotState]
public sealed class LooksOnly { }

/// <summary>Captures and restores the state of an engine and its scene by their fields.
/// <para>Objects made once with the scene (the engine's services, the scene's objects, components and scripts, and any
/// object the game names as fixed: pictures, sounds, tables) are referred to by a key (an object's name and how many
/// of that name came before it; a script's object and type), so a reference to one restores to the same object of
/// the other scene. Every other object reached from a field (arrays, lists, a script's own small records) is written
/// out field by field and restored into the object that is already there, or made anew when there is none.
/// Delegates are left as the scene was built.</para>
/// <para>Each object's fields are written by name, each with its length: a state from a build with an object or a
/// field more or less restores what both have, and leaves the rest as this scene built it (whether the run then
/// plays the same is for its checksums to say).</para></summary>
[UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "The program keeps the engine's and the game's members whole.")]
[UnconditionalSuppressMessage("Trimming", "IL2067", Justification = "As above: the types made are the engine's and the game's.")]
[UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "As above.")]
[UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "As above.")]
[UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "As above.")]
[UnconditionalSuppressMessage("Trimming", "IL2080", Justification = "As above.")]
[UnconditionalSuppressMessage("AOT", "IL3050", Justification = "Arrays are made from an array of the same type.")]
public sealed partial class StateSnapshot
{
    readonly List<object> _fixed = new();
    readonly List<string> _keys = new();
    readonly Dictionary<string, int> _keyIndex = new(StringComparer.Ordinal);
    readonly HashSet<object> _capturedSet = new(ReferenceEqualityComparer.Instance);
    /// <summary>While restoring: the file's key numbers to this scene's objects (null where it has none).</summary>
    object?[] _fileObjects = Array.Empty<object>();
    /// <summary>The fixed objects whose own fields are state: the engine, the scene, its objects, components, scripts.</summary>
    readonly List<object> _captured = new();
    readonly Dictionary<object, int> _fixedIds = new(ReferenceEqualityComparer.Instance);
    readonly List<(Type Type, FieldInfo[] Fields, string[] Names, StateSum.StaticRef?[] Places)> _statics = new();
    int _staticCount;
    readonly Func<FieldInfo, bool> _leave;
    static readonly Dictionary<Type, FieldInfo[]> Plans = new();

    /// <summary>The largest state unpacked.</summary>
    const int MaxStateBytes = 64 << 20;
    /// <summary>The layout of the bytes (before packing) this build writes and reads.</summary>
    const int Layout = 2;

    const byte TNull = 0, TFixed = 1, TValue = 2, TStruct = 3, TArray = 4, TObject = 5, TBack = 6, TSkip = 7, TList = 8, TDict = 9, TGrid = 10;

    /// <param name="engine">The engine whose scene is captured or restored (built, and started).</param>
    /// <param name="staticTypes">Types whose static fields are game state.</param>
    /// <param name="fixedObjects">Objects made once and shared by every scene (pictures, sounds, tables), each with a key
    /// that names it in every build (a picture's name).</param>
    /// <param name="leave">Fields left as they are, neither written nor restored (a connection to a service).</param>
    /// <param name="leaveObject">Scene objects left out whole, with their components and scripts.</param>
    public StateSnapshot(Engine engine, IEnumerable<Type> staticTypes, IEnumerable<(string Key, object Object)> fixedObjects, Func<FieldInfo, bool>? leave = null,
        Func<GameObject, bool>? leaveObject = null)
    {
        _engine = engine;
        var own = leave ?? (_ => false);
        _leave = f => EngineLeaves(f) || IsTable(f) || own(f);
        Fix(engine, "engine", true);
        Fix(engine.Scene, "scene", true);
        Fix(engine.Device, "device");
        Fix(engine.Prefs, "prefs");
        Fix(engine.Ads, "ads");
        Fix(engine.Audio, "audio");
        Fix(engine.Trace, "trace");
        Fix(engine.Pictures, "pictures");
        var names = new Dictionary<string, int>(StringComparer.Ordinal);
        var parents = new HashSet<GameObject>(ReferenceEqualityComparer.Instance);
        foreach (var o in engine.Scene.Objects) if (o.Parent != null) parents.Add(o.Parent);
        foreach (var o in engine.Scene.Objects)
        {
            foreach (var sc in o.AttachedScripts) if (sc is IRestored r) _restored.Add(r);
            // An object that is a label and nothing else is the looks' too.
            var labelAlone = o.Label != null && o.Sprite == null && o.Trigger == null && o.Sound == null && o.Image == null
                && o.AttachedScripts.Count == 0 && !parents.Contains(o);
            if (labelAlone || LooksAlone(o) || leaveObject?.Invoke(o) == true)
            {
                LeaveOut(o);
                continue;
            }
            names.TryGetValue(o.Name, out var n);
            names[o.Name] = n + 1;
            var key = n == 0 ? o.Name : o.Name + "#" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            Fix(o, key, true);
            _labels[o] = o.Name;
            foreach (var c in new object?[] { o.Sprite, o.Trigger, o.Sound, o.Label, o.Image }.Concat(o.Scripts))
                if (c != null) _labels.TryAdd(c, o.Name + "." + c.GetType().Name);
            if (o.Sprite != null) Fix(o.Sprite, key + "/sprite", true);
            if (o.Trigger != null) Fix(o.Trigger, key + "/trigger", true);
            if (o.Sound != null) Fix(o.Sound, key + "/sound", true);
            // What a label shows is written by the scripts from the state, and shown again after a restore (IRestored).
            if (o.Label != null) _outside.Add(o.Label);
            if (o.Image != null) Fix(o.Image, key + "/image", true);
            var kinds = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var sc in o.Scripts)
            {
                if (IsLooks(sc.GetType())) { _outside.Add(sc); continue; }
                var tn = sc.GetType().FullName ?? sc.GetType().Name;
                kinds.TryGetValue(tn, out var k);
                kinds[tn] = k + 1;
                Fix(sc, key + "/" + tn + (k == 0 ? "" : "#" + k.ToString(System.Globalization.CultureInfo.InvariantCulture)), true);
            }
        }
        foreach (var (key, f) in fixedObjects) Fix(f, "fixed:" + key);
        foreach (var t in staticTypes)
        {
            var fields = t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(f => !f.IsLiteral && !(f.IsInitOnly && (f.FieldType.IsPrimitive || f.FieldType == typeof(string) || f.FieldType.IsEnum))
                            && !typeof(Delegate).IsAssignableFrom(f.FieldType) && !_leave(f))
                .OrderBy(f => f.Name, StringComparer.Ordinal).ToArray();
            _statics.Add((t, fields, fields.Select(f => t.FullName + "." + f.Name).ToArray(), fields.Select(StateSum.PlaceOf).ToArray()));
            _staticCount += fields.Length;
        }
    }

    readonly Engine _engine;
    /// <summary>Objects of the looks (left-out objects with their parts, labels, scripts of the looks): a field that
    /// refers to one is written as skipped, and keeps what the scene has.</summary>
    readonly HashSet<object> _outside = new(ReferenceEqualityComparer.Instance);
    readonly List<IRestored> _restored = new();

    static bool IsLooks(Type t) => t.IsDefined(typeof(NotStateAttribute), false);

    /// <summary>An object of the looks alone: it, or an object it hangs from, has a script of the looks and none of the
    /// state (the ghost, the runs screen, a spark). An object with a script of each (the car and its hit feedback) stays.</summary>
    static bool LooksAlone(GameObject o)
    {
        for (var p = o; p != null; p = p.Parent)
        {
            bool looks = false, state = false;
            foreach (var s in p.AttachedScripts)
                if (IsLooks(s.GetType())) looks = true; else state = true;
            if (looks && !state) return true;
        }
        return false;
    }

    void LeaveOut(GameObject o)
    {
        _outside.Add(o);
        foreach (var c in new object?[] { o.Sprite, o.Trigger, o.Sound, o.Label, o.Image }) if (c != null) _outside.Add(c);
        foreach (var sc in o.AttachedScripts) _outside.Add(sc);
    }

    /// <summary>The engine's own fields that are not the game's state: the watcher's hooks, the audio backend's voices,
    /// the counters the renderer compares against (bumped after a restore instead).</summary>
    static bool EngineLeaves(FieldInfo f)
    {
        if (f.IsDefined(typeof(NotStateAttribute), false)) return true;
        // A field of a type of the looks (a screen's parts, an effect), or an array of them.
        var ft = f.FieldType;
        while (ft.IsArray) ft = ft.GetElementType()!;
        if (IsLooks(ft)) return true;
        // The desktop's settings are the player's wherever a script keeps them.
        if (f.FieldType == typeof(DeskSettings) || f.FieldType == typeof(DeskBindings)) return true;
        var t = f.DeclaringType;
        // The desktop's presentation settings (volumes, bindings) are the player's, never a replay's.
        if (t == typeof(Engine)) return f.Name is nameof(Engine.HeldAds) or nameof(Engine.Driver) or nameof(Engine.Muted) or "<Desk>k__BackingField";
        if (t == typeof(SoundEmitter)) return f.Name is "_voice" or "_shotVoice";
        // What the scene is made of never changes after it is built: its lists of objects, scripts and components,
        // an object's name, parent, place in the list and scripts.
        if (t == typeof(Scene)) return f.Name is nameof(Scene.OrderChanges) or "_objects" or "_byName" or "_frames" or "_starts"
            or "_sprites" or "_triggers" or "_emitters" or "_labels" or "_images" or "_started";
        if (t == typeof(GameObject)) return f.Name is "Scripts" or "FrameHooks" or "OverlapHooks" or "ReleaseHook" or "Index"
            or "<Name>k__BackingField" or "<Parent>k__BackingField" or "<Scene>k__BackingField";
        if (t == typeof(ScreenLabel)) return f.Name == nameof(ScreenLabel.Version);
        return false;
    }

    /// <summary>A read-only field of a value, or holding an array of values that cannot be changed in place (texts,
    /// read-only records, tuples of numbers), is the build's (a table of the rules), not state: it is neither written
    /// nor restored, so a replay of an older table plays with this build's and its checksums tell the difference.</summary>
    static bool IsTable(FieldInfo f)
    {
        // A read-only field of a value (a record copied from a table, a layout worked out at build) never changes
        // after its object is made: a scene built afresh has this build's.
        if (f.IsInitOnly && f.FieldType.IsValueType) return true;
        if (!f.IsInitOnly || !f.FieldType.IsArray) return false;
        var e = f.FieldType.GetElementType()!;
        return e == typeof(string) || (e.IsValueType && !e.IsPrimitive && !e.IsEnum && e.IsDefined(typeof(IsReadOnlyAttribute), false))
            || (e.IsGenericType && e.FullName!.StartsWith("System.ValueTuple`", StringComparison.Ordinal));
    }

    void Fix(object o, string key, bool captured = false)
    {
        if (_keyIndex.ContainsKey(key) || !_fixedIds.TryAdd(o, _fixed.Count)) return;
        _keyIndex[key] = _fixed.Count;
        _fixed.Add(o);
        _keys.Add(key);
        if (captured) { _captured.Add(o); _capturedSet.Add(o); }
    }

    /// <summary>The number of fixed objects (for a check that two scenes match).</summary>
    public int FixedCount => _fixed.Count;

    static readonly Dictionary<Type, Dictionary<string, FieldInfo>> Named = new();

    static FieldInfo[] Plan(Type t)
    {
        lock (Plans)
        {
            if (Plans.TryGetValue(t, out var p)) return p;
            var list = new List<FieldInfo>();
            for (var k = t; k != null && k != typeof(object); k = k.BaseType)
                list.AddRange(k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
            p = list.OrderBy(f => f.DeclaringType!.FullName, StringComparer.Ordinal).ThenBy(f => f.Name, StringComparer.Ordinal).ToArray();
            Plans[t] = p;
            var named = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
            foreach (var f in p) named.TryAdd(FieldName(f, p), f);
            Named[t] = named;
            return p;
        }
    }

    /// <summary>A field's name in the state: its own, or with its class's when a base class has one of that name too.</summary>
    static string FieldName(FieldInfo f, FieldInfo[] plan) =>
        plan.Count(g => g.Name == f.Name) > 1 ? f.DeclaringType!.Name + ":" + f.Name : f.Name;

    static FieldInfo? FieldNamed(Type t, string name)
    {
        Plan(t);
        lock (Plans) return Named[t].TryGetValue(name, out var f) ? f : null;
    }

    bool Written(FieldInfo f) => !_leave(f) && !typeof(Delegate).IsAssignableFrom(f.FieldType);

    // ---- capture ----

    List<string>? _dump;
    readonly Dictionary<int, string> _firstSeen = new();
    readonly List<string> _path = new();
    readonly Dictionary<object, string> _labels = new(ReferenceEqualityComparer.Instance);

    /// <summary>The state as lines "where = value", one per plain value (to find what differs between two states).</summary>
    public List<string> Describe()
    {
        _dump = new List<string>();
        _firstSeen.Clear();
        try { CaptureRaw(); return _dump; }
        finally { _dump = null; }
    }

    /// <summary>The state as bytes, packed.</summary>
    public byte[] Capture() => Pack(CaptureRaw());

    /// <summary>Packs a state's bytes as Restore reads them.</summary>
    public static byte[] Pack(ReadOnlySpan<byte> raw)
    {
        var packed = new MemoryStream();
        using (var z = new System.IO.Compression.BrotliStream(packed, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
            z.Write(raw);
        return packed.ToArray();
    }

    readonly StateBuffer _raw = new();

    /// <summary>Every value written the long way, field by field (what the plain values' copies must equal: the tests
    /// hold the two together).</summary>
    bool _fieldByField;

    public byte[] CaptureRawFieldByField()
    {
        _fieldByField = true;
        try { return CaptureRaw().ToArray(); }
        finally { _fieldByField = false; }
    }

    /// <summary>What every capture writes the same, worked out at the first: the keys as written, each captured object's
    /// key number and plan, the statics' names as written and the plans of those that are values.</summary>
    byte[]? _keyBytes;
    int[] _capturedIds = Array.Empty<int>();
    TypePlan[] _capturedPlans = Array.Empty<TypePlan>();
    byte[][][] _staticNames = Array.Empty<byte[][]>();
    TypePlan?[][] _staticPlans = Array.Empty<TypePlan?[]>();
    /// <summary>The objects a reference may hold that are not written out: an object of the looks (−1) or a fixed
    /// object (its key number). The looks win where an object is both, as they did when asked first.</summary>
    Dictionary<object, int>? _known;

    void Prepare()
    {
        var keys = new StateBuffer();
        foreach (var k in _keys) keys.Write(k);
        _keyBytes = keys.Written.ToArray();
        _capturedIds = _captured.Select(o => _fixedIds[o]).ToArray();
        _capturedPlans = _captured.Select(o => PlanOf(o.GetType(), o)).ToArray();
        _staticNames = _statics.Select(x => x.Names.Select(Text).ToArray()).ToArray();
        _staticPlans = _statics.Select(x => x.Fields.Select(f => f.FieldType.IsValueType ? PlanOf(f.FieldType, null) : null).ToArray()).ToArray();
        _known = new Dictionary<object, int>(_fixedIds, ReferenceEqualityComparer.Instance);
        foreach (var o in _outside) _known[o] = -1;
    }

    /// <summary>The state as bytes before packing, in a buffer of the snapshot's own (good until the next capture).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public ReadOnlySpan<byte> CaptureRaw()
    {
        if (_keyBytes == null) Prepare();
        var w = _raw;
        w.Clear();
        w.Write(Layout);
        w.Write(_keys.Count);
        w.Write(_keyBytes!);
        // Objects reached twice are written once, and then by the place of their first writing.
        _seen.Clear();
        w.Write(_captured.Count);
        for (var c = 0; c < _captured.Count; c++)
        {
            var o = _captured[c];
            if (_dump != null)
            {
                _path.Clear();
                _path.Add(_labels.TryGetValue(o, out var label) ? label : o.GetType().Name);
            }
            w.Write(_capturedIds[c]);
            var at = Begin(w);
            WriteFields(w, ref DataOf(o), _capturedPlans[c]);
            Sized(w, at);
        }
        w.Write(_staticCount);
        for (var s = 0; s < _statics.Count; s++)
        {
            var (_, fields, _, places) = _statics[s];
            var names = _staticNames[s];
            var plans = _staticPlans[s];
            for (var i = 0; i < fields.Length; i++)
            {
                var f = fields[i];
                if (_dump != null)
                {
                    _path.Clear();
                    _path.Add(f.DeclaringType!.Name + "." + f.Name);
                }
                w.Write(names[i]);
                var at = Begin(w);
                // Read in place where the runtime gives the static's place (no box), by reflection elsewhere.
                if (places[i] is { } place)
                {
                    ref var p = ref place();
                    if (plans[i] is { } plan) WriteAt(w, ref p, plan, f);
                    else WriteRef(w, Unsafe.As<byte, object?>(ref p), f);
                }
                else WriteRef(w, f.GetValue(null), f);
                Sized(w, at);
            }
        }
        _seen.Clear();
        return w.Written;
    }

    /// <summary>Values written as they are (WritePlain), not field by field.</summary>
    static bool IsPlain(Type t) => t.IsPrimitive || t.IsEnum || t == typeof(DateTime) || t == typeof(TimeSpan) || t == typeof(IntPtr)
        || t == typeof(UIntPtr) || t == typeof(System.Numerics.Vector2);

    static string Where(FieldInfo? f) => f == null ? "?" : $"{f.DeclaringType?.FullName}.{f.Name}";

    // ---- restore ----

    /// <summary>Puts the engine and its scene into the captured state. Throws SnapshotMismatchException when the bytes
    /// are not a state (damaged, or of another layout); objects and fields the state and this scene do not share are
    /// left as the scene has them.</summary>
    public void Restore(byte[] state)
    {
        byte[] raw;
        try
        {
            var unpacked = new MemoryStream();
            using (var z = new System.IO.Compression.BrotliStream(new MemoryStream(state), System.IO.Compression.CompressionMode.Decompress))
            {
                // A bomb of a state is refused: no scene's state comes near this.
                var buf = new byte[1 << 16];
                int n;
                while ((n = z.Read(buf, 0, buf.Length)) > 0)
                {
                    unpacked.Write(buf, 0, n);
                    if (unpacked.Length > MaxStateBytes) throw new SnapshotMismatchException("the state is damaged (too large)");
                }
            }
            raw = unpacked.ToArray();
        }
        catch (Exception e) when (e is InvalidDataException or IOException or InvalidOperationException)
        {
            throw new SnapshotMismatchException("the state is damaged (" + e.Message + ")");
        }
        if (raw.Length < 8 || BitConverter.ToInt32(raw, 0) != Layout)
            throw new SnapshotMismatchException("the state is not of a layout this build reads");
        foreach (var e in _engine.Scene.Emitters) e.Silence();
        var restored = false;
        try
        {
            var r = new BinaryReader(new MemoryStream(raw), Encoding.UTF8);
            r.ReadInt32();
            var keys = r.ReadInt32();
            if (keys < 0 || keys > raw.Length) throw new SnapshotMismatchException("the state is damaged");
            _fileObjects = new object?[keys];
            for (var i = 0; i < keys; i++)
                _fileObjects[i] = _keyIndex.TryGetValue(r.ReadString(), out var at) ? _fixed[at] : null;
            var seen = new Dictionary<int, object>();
            var objects = r.ReadInt32();
            for (var i = 0; i < objects; i++)
            {
                var id = r.ReadInt32();
                var len = r.ReadInt32();
                var start = r.BaseStream.Position;
                if ((uint)id >= (uint)keys || len < 0 || start + len > raw.Length) throw new SnapshotMismatchException("the state is damaged");
                var target = _fileObjects[id];
                if (target != null && _capturedSet.Contains(target)) ReadFields(r, target, seen);
                End(r, start, len, target != null);
            }
            var statics = r.ReadInt32();
            for (var i = 0; i < statics; i++)
            {
                var name = r.ReadString();
                var len = r.ReadInt32();
                var start = r.BaseStream.Position;
                if (len < 0 || start + len > raw.Length) throw new SnapshotMismatchException("the state is damaged");
                var f = StaticNamed(name);
                if (f != null)
                {
                    var cur = f.GetValue(null);
                    var v = ReadValue(r, f.FieldType, cur, seen);
                    if (!ReferenceEquals(v, cur) && v is not Skipped)
                    {
                        if (f.IsInitOnly) { if (!Equals(v, cur)) throw new SnapshotMismatchException($"{f.Name} cannot be restored"); }
                        else f.SetValue(null, v);
                    }
                }
                End(r, start, len, f != null);
            }
            if (r.BaseStream.Position != raw.Length) throw new SnapshotMismatchException("the state has bytes left over");
            restored = true;
        }
        catch (Exception e) when (e is not SnapshotMismatchException and not OutOfMemoryException)
        {
            // Bytes that passed their CRC and still do not fit (made by hand, say) are refused like any other.
            throw new SnapshotMismatchException("the state is damaged (" + e.Message + ")");
        }
        finally
        {
            _fileObjects = Array.Empty<object>();
            // The renderer keeps its order and its label layouts until these count a change.
            _engine.Scene.OrderChanges++;
            foreach (var l in _engine.Scene.Labels) l.Version++;
            foreach (var e in _engine.Scene.Emitters) e.Resume();
        }
        // The looks are shown again from the state put back.
        if (restored) foreach (var x in _restored) x.Restored();
    }

    /// <summary>After a sized part: read whole when it was taken, passed over when it was not.</summary>
    static void End(BinaryReader r, long start, int len, bool taken)
    {
        if (!taken) { r.BaseStream.Position = start + len; return; }
        if (r.BaseStream.Position != start + len) throw new SnapshotMismatchException("a value of the state is not of the kind this build has");
    }

    FieldInfo? StaticNamed(string name)
    {
        foreach (var (t, fields, _, _) in _statics)
        {
            if (!name.StartsWith(t.FullName + ".", StringComparison.Ordinal)) continue;
            var field = name[(t.FullName!.Length + 1)..];
            foreach (var f in fields) if (f.Name == field) return f;
        }
        return null;
    }

    sealed class Skipped { public static readonly Skipped Value = new(); }

    void ReadFields(BinaryReader r, object o, Dictionary<int, object> seen)
    {
        var t = o.GetType();
        var n = r.ReadInt32();
        if (n < 0) throw new SnapshotMismatchException("the state is damaged");
        for (var i = 0; i < n; i++)
        {
            var name = r.ReadString();
            var len = r.ReadInt32();
            var start = r.BaseStream.Position;
            if (len < 0 || start + len > r.BaseStream.Length) throw new SnapshotMismatchException("the state is damaged");
            var f = FieldNamed(t, name);
            if (f != null && !Written(f)) f = null;
            if (f != null)
            {
                var cur = f.GetValue(o);
                var v = ReadValue(r, f.FieldType, cur, seen);
                if (v is not Skipped && (f.FieldType.IsValueType || !ReferenceEquals(v, cur))) f.SetValue(o, v);
            }
            End(r, start, len, f != null);
        }
    }

    /// <summary>A struct's fields are read into a boxed copy (SetValue on a box changes the box).</summary>
    object ReadStruct(BinaryReader r, Type t, object? cur, Dictionary<int, object> seen)
    {
        var box = cur ?? RuntimeHelpers.GetUninitializedObject(t);
        ReadFields(r, box, seen);
        return box;
    }

    object? ReadValue(BinaryReader r, Type declared, object? cur, Dictionary<int, object> seen)
    {
        var pos = checked((int)r.BaseStream.Position);
        var tag = r.ReadByte();
        switch (tag)
        {
            case TNull: return null;
            case TSkip: return Skipped.Value;
            case TFixed:
                var id = r.ReadInt32();
                if ((uint)id >= (uint)_fileObjects.Length) throw new SnapshotMismatchException("the state refers to an object it does not name");
                // An object this scene does not have: the field keeps what the scene built.
                return _fileObjects[id] ?? (object)Skipped.Value;
            case TBack:
                var b = r.ReadInt32();
                return seen.TryGetValue(b, out var again) ? again : Skipped.Value;
            case TValue:
                return ReadPlain(r, cur?.GetType() ?? Nullable.GetUnderlyingType(declared) ?? declared);
            case TStruct:
            {
                var name = r.ReadString();
                var t = cur?.GetType() ?? Nullable.GetUnderlyingType(declared) ?? declared;
                if (t.FullName != name) throw new SnapshotMismatchException($"a {name} where the scene has a {t.FullName}");
                return ReadStruct(r, t, cur, seen);
            }
            case TArray:
            {
                var name = r.ReadString();
                var n = r.ReadInt32();
                var t = cur?.GetType() ?? declared;
                if (t.FullName != name || !t.IsArray) throw new SnapshotMismatchException($"a {name} where the scene has a {t.FullName}");
                if (n < 0 || n > r.BaseStream.Length) throw new SnapshotMismatchException("the state is damaged");
                var a = cur is Array ca && ca.Length == n ? ca : Array.CreateInstanceFromArrayType(t, n);
                seen[pos] = a;
                var et = t.GetElementType()!;
                if (et.IsPrimitive)
                {
                    var bytes = r.ReadBytes(Buffer.ByteLength(a));
                    if (bytes.Length != Buffer.ByteLength(a)) throw new EndOfStreamException();
                    Buffer.BlockCopy(bytes, 0, a, 0, bytes.Length);
                }
                else if (et.IsValueType && !IsPlain(et) && Nullable.GetUnderlyingType(et) == null)
                    for (var i = 0; i < n; i++) a.SetValue(ReadStruct(r, et, a.GetValue(i), seen), i);
                else
                    for (var i = 0; i < n; i++)
                    {
                        var was = a.GetValue(i);
                        var v = ReadValue(r, et, was, seen);
                        if (v is not Skipped) a.SetValue(v, i);
                    }
                return a;
            }
            case TGrid:
            {
                var name = r.ReadString();
                int rows = r.ReadInt32(), cols = r.ReadInt32();
                if (cur is not Array g || g.Rank != 2 || g.GetType().FullName != name || g.GetLength(0) != rows || g.GetLength(1) != cols)
                    throw new SnapshotMismatchException($"a {rows}×{cols} {name} where the scene has a {cur?.GetType().FullName}");
                seen[pos] = g;
                var gt = g.GetType().GetElementType()!;
                for (var i = 0; i < rows; i++)
                    for (var j = 0; j < cols; j++)
                    {
                        var v = ReadValue(r, gt, g.GetValue(i, j), seen);
                        if (v is not Skipped) g.SetValue(v, i, j);
                    }
                return g;
            }
            case TList:
            {
                var name = r.ReadString();
                var n = r.ReadInt32();
                var t = cur?.GetType() ?? declared;
                if (t.FullName != name || cur is not IList l) throw new SnapshotMismatchException($"a {name} where the scene has a {t.FullName}");
                if (n < 0 || n > r.BaseStream.Length) throw new SnapshotMismatchException("the state is damaged");
                seen[pos] = l;
                var et = t.GetGenericArguments()[0];
                for (var i = 0; i < n; i++)
                {
                    var was = i < l.Count ? l[i] : null;
                    var v = ReadValue(r, et, was, seen);
                    if (v is Skipped) v = was;
                    if (i < l.Count) l[i] = v; else l.Add(v);
                }
                while (l.Count > n) l.RemoveAt(l.Count - 1);
                return l;
            }
            case TDict:
            {
                var name = r.ReadString();
                var n = r.ReadInt32();
                var t = cur?.GetType() ?? declared;
                if (t.FullName != name || cur is not IDictionary d) throw new SnapshotMismatchException($"a {name} where the scene has a {t.FullName}");
                if (n < 0 || n > r.BaseStream.Length) throw new SnapshotMismatchException("the state is damaged");
                seen[pos] = d;
                var args = t.GetGenericArguments();
                var pairs = new (object? K, object? V)[n];
                for (var i = 0; i < n; i++)
                {
                    var k = ReadValue(r, args[0], null, seen);
                    var v = ReadValue(r, args[1], null, seen);
                    pairs[i] = (k, v);
                }
                d.Clear();
                foreach (var (k, v) in pairs)
                {
                    if (k == null || k is Skipped) continue;
                    d[k] = v is Skipped ? null : v;
                }
                return d;
            }
            case TObject:
            {
                var name = r.ReadString();
                var t = cur?.GetType() ?? declared;
                if (t.FullName != name || t.IsAbstract || t.IsInterface) throw new SnapshotMismatchException($"a {name} where the scene has a {t.FullName}");
                var o = cur ?? RuntimeHelpers.GetUninitializedObject(t);
                seen[pos] = o;
                ReadFields(r, o, seen);
                return o;
            }
            default:
                throw new SnapshotMismatchException("the state is damaged");
        }
    }

    static object ReadPlain(BinaryReader r, Type t)
    {
        if (t.IsEnum) return Enum.ToObject(t, r.ReadInt64());
        return Type.GetTypeCode(t) switch
        {
            TypeCode.Boolean => r.ReadBoolean(),
            TypeCode.Byte => r.ReadByte(),
            TypeCode.SByte => r.ReadSByte(),
            TypeCode.Int16 => r.ReadInt16(),
            TypeCode.UInt16 => r.ReadUInt16(),
            TypeCode.Int32 => r.ReadInt32(),
            TypeCode.UInt32 => r.ReadUInt32(),
            TypeCode.Int64 => r.ReadInt64(),
            TypeCode.UInt64 => r.ReadUInt64(),
            TypeCode.Single => r.ReadSingle(),
            TypeCode.Double => r.ReadDouble(),
            TypeCode.Char => (char)r.ReadUInt16(),
            TypeCode.String => r.ReadString(),
            TypeCode.DateTime => DateTime.FromBinary(r.ReadInt64()),
            _ when t == typeof(TimeSpan) => new TimeSpan(r.ReadInt64()),
            _ when t == typeof(System.Numerics.Vector2) => new System.Numerics.Vector2(r.ReadSingle(), r.ReadSingle()),
            _ => throw new SnapshotMismatchException($"a plain value where the scene has a {t.FullName}"),
        };
    }
}
