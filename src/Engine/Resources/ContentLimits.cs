using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine.Resources;

/// <summary>
/// The sensible values of a number in a content file (for a vector, of each component). A value
/// outside them, or one that is not a finite number, is reported with the file, line and field and
/// replaced by the field's default. Numbers without this mark must still be finite.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class ValueRangeAttribute(double min, double max) : Attribute
{
    public double Min { get; } = min;
    public double Max { get; } = max;
}

/// <summary>The most entries a list in a content file may hold; the entries past it are reported and left out.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class MaxItemsAttribute(int count) : Attribute
{
    public int Count { get; } = count;
}

/// <summary>
/// Checks every number and list of a freshly read content value against its marks, so a NaN, an
/// infinity or an absurd size in a file is caught where it is read rather than where it makes an
/// object or the ground vanish. Walks public fields and settable properties, into nested records,
/// structs, arrays and lists; references to other assets are not walked (they check themselves).
/// </summary>
internal static class ContentLimits
{
    /// <summary>The cap of a list without its own <see cref="MaxItemsAttribute"/>.</summary>
    public const int DefaultMaxItems = 1000;

    public static void Check(object value, string json, string source)
    {
        var walk = new Walker(json, source);
        walk.Object(value, "$");
    }

    private sealed class Walker(string json, string source)
    {
        private Dictionary<string, int>? _lines;

        public void Object(object target, string path)
        {
            var type = target.GetType();
            object? defaults = null;
            foreach (var m in Members(type))
            {
                var member = m.Member;
                var value = m.Get(target);
                var at = path + "." + m.JsonName;
                if (value is null) continue;
                var range = member.GetCustomAttribute<ValueRangeAttribute>();
                switch (value)
                {
                    case float or double or int or long:
                        if (!InRange(Convert.ToDouble(value, CultureInfo.InvariantCulture), range, value is float or double))
                            Replace(target, m, at, value, range, ref defaults);
                        break;
                    case Vector2 v:
                        if (!InRange(v.X, range, true) || !InRange(v.Y, range, true)) Replace(target, m, at, value, range, ref defaults);
                        break;
                    case Vector3 v:
                        if (!InRange(v.X, range, true) || !InRange(v.Y, range, true) || !InRange(v.Z, range, true)) Replace(target, m, at, value, range, ref defaults);
                        break;
                    case string or bool or Enum or EngineObject:
                        break;
                    case Array array when Walkable(array.GetType().GetElementType()!):
                        m.Set(target, Capped(array, member, at));
                        break;
                    case IList list when list.GetType().IsGenericType && Walkable(list.GetType().GetGenericArguments()[0]):
                        Capped(list, member, at);
                        break;
                    default:
                        if (!Walkable(value.GetType())) break;
                        Object(value, at);
                        // A struct was walked as a copy: put the repaired copy back.
                        if (value.GetType().IsValueType) m.Set(target, value);
                        break;
                }
            }
        }

        private Array Capped(Array array, MemberInfo member, string at)
        {
            var max = member.GetCustomAttribute<MaxItemsAttribute>()?.Count ?? DefaultMaxItems;
            if (array.Length > max)
            {
                Report(at, $"holds {array.Length} entries, more than the {max} allowed; the entries past {max} are left out", LogLevel.Error);
                var cut = Array.CreateInstance(array.GetType().GetElementType()!, max);
                Array.Copy(array, cut, max);
                array = cut;
            }
            for (var i = 0; i < array.Length; i++)
            {
                var item = array.GetValue(i);
                if (item is null || !Walkable(item.GetType())) continue;
                Object(item, $"{at}[{i}]");
                if (item.GetType().IsValueType) array.SetValue(item, i);
            }
            return array;
        }

        private void Capped(IList list, MemberInfo member, string at)
        {
            var max = member.GetCustomAttribute<MaxItemsAttribute>()?.Count ?? DefaultMaxItems;
            if (list.Count > max)
            {
                Report(at, $"holds {list.Count} entries, more than the {max} allowed; the entries past {max} are left out", LogLevel.Error);
                while (list.Count > max) list.RemoveAt(list.Count - 1);
            }
            for (var i = 0; i < list.Count; i++)
            {
                var item = list[i];
                if (item is null || !Walkable(item.GetType())) continue;
                Object(item, $"{at}[{i}]");
                if (item.GetType().IsValueType) list[i] = item;
            }
        }

        private void Replace(object target, MemberAccess m, string at, object bad, ValueRangeAttribute? range, ref object? defaults)
        {
            // A record without a parameterless constructor has no defaults but its type's zero.
            defaults ??= target.GetType().GetConstructor(Type.EmptyTypes) is not null || target.GetType().IsValueType
                ? Activator.CreateInstance(target.GetType())
                : System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(target.GetType());
            var fallback = m.Get(defaults!);
            var limits = range is null ? "a finite number" : $"a number from {Text(range.Min)} to {Text(range.Max)}";
            Report(at, $"{Text(bad)} is not {limits}; {Text(fallback)} is used");
            m.Set(target, fallback);
        }

        // A number put right is a warning; a list cut short loses what the designer wrote, an error.
        private void Report(string at, string problem, LogLevel level = LogLevel.Warning)
        {
            var line = Line(at) is { } n ? n.ToString(CultureInfo.InvariantCulture) : "?";
            Log.Write(level, $"Content file {source}: line {line}, field {at}: {problem}.", null);
        }

        private int? Line(string path)
        {
            _lines ??= IndexLines(json);
            return _lines.TryGetValue(path.ToLowerInvariant(), out var n) ? n : null;
        }
    }

    private static bool InRange(double v, ValueRangeAttribute? range, bool real)
        => (!real || double.IsFinite(v)) && (range is null || (v >= range.Min && v <= range.Max));

    private static string Text(object? v) => v switch
    {
        null => "nothing",
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        Vector2 v2 => FormattableString.Invariant($"({v2.X}, {v2.Y})"),
        Vector3 v3 => FormattableString.Invariant($"({v3.X}, {v3.Y}, {v3.Z})"),
        _ => Convert.ToString(v, CultureInfo.InvariantCulture) ?? "?",
    };

    /// <summary>Records and structs of the game's own: not the framework's types, not other assets.</summary>
    private static bool Walkable(Type t)
    {
        t = Nullable.GetUnderlyingType(t) ?? t;
        if (t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal)) return false;
        if (typeof(EngineObject).IsAssignableFrom(t)) return false;
        if (t == typeof(Vector2) || t == typeof(Vector3)) return true;
        var ns = t.Namespace ?? "";
        return !ns.StartsWith("System", StringComparison.Ordinal) || t.IsArray || typeof(IList).IsAssignableFrom(t);
    }

    private sealed record MemberAccess(MemberInfo Member, string JsonName, Func<object, object?> Get, Action<object, object?> Set);

    private static readonly Dictionary<Type, MemberAccess[]> MemberCache = new();

    private static MemberAccess[] Members(Type type)
    {
        lock (MemberCache)
        {
            if (MemberCache.TryGetValue(type, out var cached)) return cached;
            var list = new List<MemberAccess>();
            foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
            {
                if (f.IsInitOnly || f.IsDefined(typeof(JsonIgnoreAttribute))) continue;
                list.Add(new MemberAccess(f, f.GetCustomAttribute<JsonPropertyNameAttribute>()?.Name ?? f.Name, f.GetValue, f.SetValue));
            }
            foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
            {
                if (p.GetIndexParameters().Length > 0 || p.GetMethod is not { IsPublic: true } || p.SetMethod is not { IsPublic: true }) continue;
                if (p.IsDefined(typeof(JsonIgnoreAttribute)) || p.Name == nameof(EngineObject.Name) && typeof(EngineObject).IsAssignableFrom(type)) continue;
                list.Add(new MemberAccess(p, p.GetCustomAttribute<JsonPropertyNameAttribute>()?.Name ?? p.Name, p.GetValue, p.SetValue));
            }
            return MemberCache[type] = list.ToArray();
        }
    }

    /// <summary>Every value's JSON path (lower case, as names match without case) and the line it starts on.</summary>
    private static Dictionary<string, int> IndexLines(string json)
    {
        var lines = new Dictionary<string, int>(StringComparer.Ordinal);
        var bytes = Encoding.UTF8.GetBytes(json);
        var starts = new List<int> { 0 };
        for (var i = 0; i < bytes.Length; i++) if (bytes[i] == (byte)'\n') starts.Add(i + 1);
        int LineAt(long offset)
        {
            var k = starts.BinarySearch((int)offset);
            return (k >= 0 ? k : ~k - 1) + 1;
        }

        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        // Each open container: its path, and for an array the index of its next entry.
        var stack = new Stack<(string path, int next, bool array)>();
        string? property = null;
        try
        {
            while (reader.Read())
            {
                if (reader.TokenType == JsonTokenType.PropertyName)
                {
                    property = reader.GetString()!.ToLowerInvariant();
                    continue;
                }
                if (reader.TokenType is JsonTokenType.EndObject or JsonTokenType.EndArray)
                {
                    stack.Pop();
                    continue;
                }
                string path;
                if (stack.Count == 0) path = "$";
                else
                {
                    var (parent, next, array) = stack.Pop();
                    path = array ? $"{parent}[{next}]" : $"{parent}.{property}";
                    stack.Push((parent, array ? next + 1 : next, array));
                }
                lines[path] = LineAt(reader.TokenStartIndex);
                if (reader.TokenType == JsonTokenType.StartObject) stack.Push((path, 0, false));
                else if (reader.TokenType == JsonTokenType.StartArray) stack.Push((path, 0, true));
            }
        }
        catch (JsonException) { /* the file was read already; a line we cannot place is given as "?" */ }
        return lines;
    }
}
