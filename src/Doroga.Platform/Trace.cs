// Values the game registers for --trace: one JSON object per step, each value under its name in the code.
using System.Globalization;
using System.Text;

namespace Doroga.Platform;

/// <summary>Named values read once per step when tracing is on.</summary>
public sealed class TraceRegistry
{
    readonly List<(string Name, Func<string> Read)> _values = new();
    readonly HashSet<string> _names = new();
    readonly StringBuilder _sb = new();

    public IReadOnlyList<(string Name, Func<string> Read)> Values => _values;

    void Add(string name, Func<string> read)
    {
        if (!_names.Add(name)) throw new InvalidOperationException("traced twice: " + name);
        _values.Add((name, read));
    }

    public void Int(string name, Func<int> read) => Add(name, () => read().ToString(CultureInfo.InvariantCulture));
    public void Long(string name, Func<long> read) => Add(name, () => read().ToString(CultureInfo.InvariantCulture));
    public void Float(string name, Func<float> read) => Add(name, () => Num(read()));
    public void Bool(string name, Func<bool> read) => Add(name, () => read() ? "true" : "false");
    public void Text(string name, Func<string> read) => Add(name, () => JsonText.Quote(read() ?? ""));

    static string Num(float f) => float.IsFinite(f) ? f.ToString("R", CultureInfo.InvariantCulture) : "null";

    /// <summary>The line for one step: {"step":N,"name":value,…}.</summary>
    public string Line(long step)
    {
        _sb.Clear();
        _sb.Append("{\"step\":").Append(step.ToString(CultureInfo.InvariantCulture));
        foreach (var (name, read) in _values)
            _sb.Append(",\"").Append(name).Append("\":").Append(read());
        _sb.Append('}');
        return _sb.ToString();
    }
}
