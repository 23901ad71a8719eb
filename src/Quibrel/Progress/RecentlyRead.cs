namespace Quibrel.Progress;

/// <summary>
/// What reading each of the last few level-table texts gave, for the whole process. Every new world
/// stores the shipped table as its first "DATA" and reads it back, so most reads are of a text read
/// before: the XML is then read once for all of them. An entry never changes once made, so worlds on
/// any thread share it; callers copy what they hand out. A text that fails to read is not kept.
/// </summary>
/// <typeparam name="T">What a read gives; treated as immutable.</typeparam>
internal sealed class RecentlyRead<T>(int capacity)
    where T : class
{
    readonly object _gate = new();
    readonly (string Text, T Value)?[] _entries = new (string, T)?[capacity];
    int _next;

    /// <summary>
    /// The value read from a text equal to <paramref name="text"/> (and that <paramref name="fits"/>, when
    /// the read also depended on something else), reading it now when none is kept.
    /// </summary>
    public T Get(string text, Func<string, T> read, Func<T, bool>? fits = null)
    {
        lock (_gate)
        {
            foreach (var entry in _entries)
            {
                if (entry is { } e && (ReferenceEquals(e.Text, text) || string.Equals(e.Text, text, StringComparison.Ordinal)) && (fits == null || fits(e.Value)))
                    return e.Value;
            }
        }
        var value = read(text);
        lock (_gate)
        {
            _entries[_next] = (text, value);
            _next = (_next + 1) % _entries.Length;
        }
        return value;
    }
}
