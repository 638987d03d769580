using System.Collections;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Engine.Resources;

/// <summary>
/// Data files under <see cref="Application.ContentPath"/>: settings assets and plain records (level
/// layouts, tuning tables) read from JSON. Property names are matched without regard to case,
/// comments and trailing commas are allowed, public fields count as well as properties, enums are
/// written by name, and members of an engine-object type (templates, materials, other settings assets,
/// and arrays or lists of them) are written as asset names and looked up through <see cref="Assets"/>.
/// A member the type does not have is an error, so a misspelt field cannot silently keep its default.
/// </summary>
public static class ContentFiles
{
    /// <summary>
    /// Reads <paramref name="relativePath"/> (with its extension) under the content folder into a
    /// <typeparamref name="T"/>. A missing file, a path outside the content folder or malformed JSON
    /// logs an error naming the file (and the line and field) and gives null.
    /// </summary>
    public static T? Load<T>(string relativePath) where T : class
        => Load(relativePath, typeof(T), Application.ContentPath, reportMissing: true) as T;

    /// <summary>
    /// The full path of a content-relative name, or null when the name could leave the content folder
    /// (rooted, a drive, a '..' or empty segment) or holds characters no file name may.
    /// </summary>
    public static string? Resolve(string relativePath, string? contentRoot = null)
    {
        if (string.IsNullOrWhiteSpace(relativePath)) return null;
        if (relativePath.IndexOf('\0') >= 0 || Path.IsPathRooted(relativePath) || relativePath.Contains(':')) return null;
        var segments = relativePath.Split('/', '\\');
        foreach (var seg in segments)
            if (seg.Length == 0 || seg == "." || seg == ".." || seg.Trim().Length == 0) return null;
        var root = Path.GetFullPath(contentRoot ?? Application.ContentPath);
        var full = Path.GetFullPath(Path.Combine(root, Path.Combine(segments)));
        var prefix = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal) ? full : null;
    }

    internal static object? Load(string relativePath, Type type, string contentRoot, bool reportMissing)
    {
        var full = Resolve(relativePath, contentRoot);
        if (full is null)
        {
            Log.Error($"Content file '{relativePath}' refused: names must stay inside the content folder {contentRoot}.");
            return null;
        }
        if (!File.Exists(full))
        {
            if (reportMissing) Log.Error($"Content file {full} does not exist.");
            return null;
        }
        string text;
        try { text = File.ReadAllText(full); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Content file {full} cannot be read: {e.Message}");
            return null;
        }
        return Parse(text, type, full);
    }

    /// <summary>Reads JSON text into <paramref name="type"/> with the content rules; <paramref name="source"/> names it in messages.</summary>
    public static object? Parse(string json, Type type, string source)
    {
        var previous = ReferenceContext.Source;
        ReferenceContext.Source = source;
        try
        {
            var value = JsonSerializer.Deserialize(json, type, Options);
            if (value is null) Log.Error($"Content file {source} holds null instead of a {type.Name}.");
            else ContentLimits.Check(value, json, source);
            return value;
        }
        catch (JsonException e)
        {
            var line = e.LineNumber is { } l ? (l + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) : "?";
            var field = string.IsNullOrEmpty(e.Path) ? "$" : e.Path;
            Log.Error($"Content file {source}: line {line}, field {field}: {FirstSentence(e.Message)}");
            return null;
        }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException or ArgumentException)
        {
            Log.Error($"Content file {source} cannot be read as {type.Name}: {e.Message}");
            return null;
        }
        finally
        {
            ReferenceContext.Source = previous;
        }
    }

    /// <summary>The reader's own message repeats the path and position we already give.</summary>
    private static string FirstSentence(string message)
    {
        var cut = message.IndexOf(" Path: ", StringComparison.Ordinal);
        return cut > 0 ? message[..cut].TrimEnd() : message;
    }

    /// <summary>The rules every content file is read with.</summary>
    public static JsonSerializerOptions Options { get; } = CreateOptions();

    private static JsonSerializerOptions CreateOptions()
    {
        var o = new JsonSerializerOptions
        {
            PropertyNameCaseInsensitive = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            IncludeFields = true,
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
            TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { ReferenceMembers } },
        };
        o.Converters.Add(new JsonStringEnumConverter());
        o.Converters.Add(new ColorJsonConverter());
        o.Converters.Add(new ObjectReferenceFactory());
        o.MakeReadOnly();
        return o;
    }

    /// <summary>Gives every engine-object member (and array or list of them) a converter that reads names.</summary>
    private static void ReferenceMembers(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        foreach (var p in info.Properties)
        {
            // The asset's own name comes from its file, not from its content.
            if (typeof(EngineObject).IsAssignableFrom(info.Type) && p.Name == nameof(EngineObject.Name)) p.Set = null;
            var field = $"{info.Type.Name}.{p.Name}";
            var t = p.PropertyType;
            if (typeof(EngineObject).IsAssignableFrom(t))
                p.CustomConverter = (JsonConverter)Activator.CreateInstance(typeof(NameReferenceConverter<>).MakeGenericType(t), field)!;
            else if (t.IsArray && t.GetArrayRank() == 1 && typeof(EngineObject).IsAssignableFrom(t.GetElementType()!))
                p.CustomConverter = (JsonConverter)Activator.CreateInstance(typeof(NameArrayConverter<>).MakeGenericType(t.GetElementType()!), field)!;
            else if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) && typeof(EngineObject).IsAssignableFrom(t.GetGenericArguments()[0]))
                p.CustomConverter = (JsonConverter)Activator.CreateInstance(typeof(NameListConverter<>).MakeGenericType(t.GetGenericArguments()[0]), field)!;
        }
    }

    /// <summary>
    /// Reads every engine object that is not itself a settings asset (components, scene objects,
    /// materials, clips) as a name wherever it appears, so the reader never looks inside such types:
    /// their run-time members (spans over particles or path corners, handles) are no data and could
    /// not be read anyway. Settings assets stay readable from their own files.
    /// </summary>
    private sealed class ObjectReferenceFactory : JsonConverterFactory
    {
        public override bool CanConvert(Type typeToConvert)
            => typeof(EngineObject).IsAssignableFrom(typeToConvert) && !typeof(SettingsAsset).IsAssignableFrom(typeToConvert);

        public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options)
            => (JsonConverter)Activator.CreateInstance(typeof(NameReferenceConverter<>).MakeGenericType(typeToConvert), typeToConvert.Name)!;
    }

    /// <summary>The file being read, for the warnings of references that resolve to nothing.</summary>
    internal static class ReferenceContext
    {
        [ThreadStatic] public static string? Source;
    }

    internal static T? ReadReference<T>(ref Utf8JsonReader reader, string field) where T : EngineObject
    {
        if (reader.TokenType == JsonTokenType.Null) return null;
        if (reader.TokenType != JsonTokenType.String)
            throw new JsonException($"expected the name of a {typeof(T).Name} (a text) or null");
        var name = reader.GetString();
        if (string.IsNullOrEmpty(name)) return null;
        var found = Assets.Load<T>(name);
        if (found is null)
            Log.Warning($"Content file {ReferenceContext.Source ?? "?"}: field {field} names '{name}', which is no {typeof(T).Name}; it stays empty.");
        return found;
    }

    private sealed class NameReferenceConverter<T>(string field) : JsonConverter<T> where T : EngineObject
    {
        public override bool HandleNull => true;

        public override T? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
            => ReadReference<T>(ref reader, field);

        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options)
        {
            if (value is null) writer.WriteNullValue();
            else writer.WriteStringValue(value.Name);
        }
    }

    private abstract class NameSequenceConverter<TSeq, T>(string field) : JsonConverter<TSeq> where T : EngineObject where TSeq : class, IEnumerable
    {
        public override bool HandleNull => true;

        protected List<T?> ReadItems(ref Utf8JsonReader reader)
        {
            if (reader.TokenType != JsonTokenType.StartArray)
                throw new JsonException($"expected a list of {typeof(T).Name} names");
            var items = new List<T?>();
            var index = 0;
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                items.Add(ReadReference<T>(ref reader, $"{field}[{index++}]"));
            return items;
        }

        public override void Write(Utf8JsonWriter writer, TSeq value, JsonSerializerOptions options)
        {
            writer.WriteStartArray();
            foreach (var item in value)
            {
                if (item is EngineObject o) writer.WriteStringValue(o.Name);
                else writer.WriteNullValue();
            }
            writer.WriteEndArray();
        }
    }

    private sealed class NameArrayConverter<T>(string field) : NameSequenceConverter<T?[], T>(field) where T : EngineObject
    {
        public override T?[]? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
            => reader.TokenType == JsonTokenType.Null ? null : ReadItems(ref reader).ToArray();
    }

    private sealed class NameListConverter<T>(string field) : NameSequenceConverter<List<T?>, T>(field) where T : EngineObject
    {
        public override List<T?>? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
            => reader.TokenType == JsonTokenType.Null ? null : ReadItems(ref reader);
    }
}
