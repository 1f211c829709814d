/*
 * Converts between JSON text and object graphs by reflection. Both directions start by getting a
 * TypeMap, which sorts a type into a Kind, then recurse through the value with a switch on that
 * Kind. Reading parses the whole text into a JsonDocument before any value is built; writing sends
 * tokens to a Utf8JsonWriter over a memory buffer. A path such as $.units[2] grows with the
 * recursion so that an error can name its place. Calls share a concurrent cache of TypeMaps, whose
 * field lists are filled in on first use. A new Kind needs a case in Classify, ReadValue,
 * WriteValue and Describe together.
 */
using System.Collections;
using System.Reflection;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace MergeArena.Engine.Json;

/// <summary>
/// Reads and writes plain records by field name. A record is a class (with a public parameterless
/// constructor) or a struct; its public instance fields are its JSON keys, matched exactly and
/// case-sensitively. Handled field types: string, bool, the integer types, float, double, enums
/// (as integers), nested records, arrays and <see cref="List{T}"/> of any handled type. Other fields
/// (delegates, interfaces, abstract or System types, disposable resources, scene objects, and
/// fields or types marked <see cref="NotMappedAttribute"/> or <see cref="NonSerializedAttribute"/>)
/// are neither read nor written.
/// </summary>
/// <remarks>
/// Reading is strict JSON (no comments, no trailing commas). A key the document lacks keeps the
/// value of a freshly constructed record; a key the record lacks is ignored. Any fault in the text
/// is reported as <see cref="JsonMapException"/>; a target type that cannot be mapped at all is a
/// programming error and raises <see cref="ArgumentException"/>.
/// </remarks>
public static class JsonMapper
{
    /// <summary>Deepest nesting of objects and arrays accepted, in either direction.</summary>
    public const int MaxDepth = 64;

    /// <summary>Largest accepted text, in UTF-8 bytes.</summary>
    public const int MaxTextBytes = 16 * 1024 * 1024;

    /// <summary>
    /// The parser enforces the depth limit here, so ReadValue can recurse over a parsed document
    /// without counting levels itself.
    /// </summary>
    private static readonly JsonDocumentOptions ReadOptions = new()
    {
        MaxDepth = MaxDepth,
        AllowTrailingCommas = false,
        CommentHandling = JsonCommentHandling.Disallow,
    };

    /// <summary>Reads <paramref name="text"/> into a fresh <typeparamref name="T"/>; the text "null" gives null.</summary>
    public static T? FromJson<T>(string text) => (T?)FromJson(text, typeof(T));

    /// <summary>Reads <paramref name="text"/> into a fresh value of type <paramref name="t"/>; the text "null" gives null.</summary>
    public static object? FromJson(string text, Type t)
    {
        ArgumentNullException.ThrowIfNull(t);
        // The type is checked before the text is parsed, so an unmappable type raises
        // ArgumentException even when the text is malformed too.
        var map = TypeMap.Get(t);
        if (map.Kind == Kind.Unsupported)
            throw new ArgumentException($"Type {t.FullName} cannot be read from JSON.", nameof(t));
        // Elements are views into the document, so it must stay undisposed until ReadValue has
        // turned them into ordinary objects.
        using var doc = Parse(text);
        return ReadValue(doc.RootElement, map, "$");
    }

    /// <summary>
    /// Reads the keys present in <paramref name="text"/> into the existing <paramref name="target"/>,
    /// leaving its other fields as they are. The text "null" leaves the target unchanged.
    /// </summary>
    public static void FromJsonOverwrite(string text, object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var map = TypeMap.Get(target.GetType());
        // Only a record can be filled in place. Strings, arrays and lists are refused here because
        // ReadRecordInto works by setting fields on the target.
        if (map.Kind != Kind.Record)
            throw new ArgumentException($"Type {target.GetType().FullName} is not a record that can be read from JSON.", nameof(target));
        // A syntax error is thrown before the target is touched. After that, fields are set one by
        // one, so a value that fails to convert leaves the keys before it already applied.
        using var doc = Parse(text);
        if (doc.RootElement.ValueKind == JsonValueKind.Null) return;
        // Only the top level is merged. A nested record goes through ReadValue, which builds a new
        // instance, so its absent keys take constructor defaults and not the target's current
        // values.
        ReadRecordInto(doc.RootElement, map, "$", target);
    }

    /// <summary>Writes <paramref name="record"/> as JSON text, indented when <paramref name="pretty"/>; null gives "null".</summary>
    public static string ToJson(object record, bool pretty = false)
    {
        if (record is null) return "null";
        var map = TypeMap.Get(record.GetType());
        if (map.Kind == Kind.Unsupported)
            throw new ArgumentException($"Type {record.GetType().FullName} cannot be written as JSON.", nameof(record));

        var buffer = new MemoryStream();
        // The writer's limit is one above MaxDepth so that the check in WriteValue trips first and
        // reports a JsonMapException with a path, where the writer would throw its own exception
        // type.
        var options = new JsonWriterOptions
        {
            Indented = pretty,
            NewLine = "\n",
            // The text goes to files and logs, never into HTML, so markup such as "<color=...>"
            // and non-ASCII letters stay readable; control characters and quotes are still escaped.
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            MaxDepth = MaxDepth + 1,
        };
        // Disposing the writer flushes its pending bytes, so the buffer may be read only after
        // this block ends.
        using (var writer = new Utf8JsonWriter(buffer, options))
        {
            WriteValue(writer, record, map, "$", 0);
        }
        // GetBuffer returns the whole backing array, which can be longer than what was written, so
        // the decoded range stops at Length.
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    // ---------------------------------------------------------------- reading

    private static JsonDocument Parse(string text)
    {
        if (text is null) throw new JsonMapException("$", "No JSON text (null).");
        // Each UTF-16 char takes at least one byte in UTF-8, so a text with too many chars is
        // refused before its bytes are allocated.
        if (text.Length > MaxTextBytes) throw TooLarge();
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        // The exact check is still needed for non-ASCII text: 6,000,000 chars of three bytes each
        // pass the first test but make 18,000,000 bytes, above 16,777,216.
        if (bytes.Length > MaxTextBytes) throw TooLarge();
        try
        {
            return JsonDocument.Parse(bytes, ReadOptions);
        }
        catch (JsonException ex)
        {
            // The parser's exception is translated so that callers need to catch one type only;
            // the path is the document root because no element exists yet.
            throw new JsonMapException("$", "Malformed JSON: " + ex.Message, ex);
        }
    }

    private static JsonMapException TooLarge() =>
        new("$", $"JSON text is larger than the limit of {MaxTextBytes} bytes.");

    /// <summary>
    /// Recursive core of reading. The result is boxed as exactly map.Type, or is null for a
    /// reference type, so the caller can store it in a field, array or list without converting it.
    /// </summary>
    private static object? ReadValue(JsonElement e, TypeMap map, string path)
    {
        if (e.ValueKind == JsonValueKind.Null)
        {
            // Null is settled before the switch, so the cases below never see it. An int, enum or
            // struct has no null to hold and is refused; a string, array, list or class accepts
            // it.
            if (map.Type.IsValueType)
                throw new JsonMapException(path, $"Expected {map.Describe()} but found null.");
            return null;
        }

        switch (map.Kind)
        {
            case Kind.String:
                Expect(e, JsonValueKind.String, map, path);
                // GetString throws InvalidOperationException when an escape leaves half of a
                // surrogate pair. Expect has already ruled out a wrong kind, the other cause of
                // that exception.
                try { return e.GetString(); }
                catch (InvalidOperationException ex) { throw new JsonMapException(path, "String is not valid Unicode.", ex); }

            case Kind.Bool:
                // True and false are two separate value kinds, so the single-kind check in Expect
                // does not fit here.
                if (e.ValueKind == JsonValueKind.True) return true;
                if (e.ValueKind == JsonValueKind.False) return false;
                throw Mismatch(e, map, path);

            case Kind.Integer:
                Expect(e, JsonValueKind.Number, map, path);
                return ReadInteger(e, map.Type, map.Type, path);

            case Kind.Enum:
                Expect(e, JsonValueKind.Number, map, path);
                // The number is checked against the enum's underlying type, not its named members:
                // an enum over byte accepts 200 without a member of that value and refuses 300.
                // Errors still name the enum type.
                return Enum.ToObject(map.Type, ReadInteger(e, Enum.GetUnderlyingType(map.Type), map.Type, path));

            case Kind.Float:
            {
                Expect(e, JsonValueKind.Number, map, path);
                double d = ReadDouble(e, map, path);
                float f = (float)d;
                // A number can be finite as a double and still too large for a float: 1e39 becomes
                // infinity in the cast and is refused.
                if (float.IsInfinity(f)) throw OutOfRange(e, map, path);
                return f;
            }

            case Kind.Double:
                Expect(e, JsonValueKind.Number, map, path);
                return ReadDouble(e, map, path);

            case Kind.Array:
            {
                Expect(e, JsonValueKind.Array, map, path);
                var elementMap = map.Element;
                var array = Array.CreateInstance(elementMap!.Type, e.GetArrayLength());
                int i = 0;
                foreach (var item in e.EnumerateArray())
                {
                    array.SetValue(ReadValue(item, elementMap, $"{path}[{i}]"), i);
                    i++;
                }
                return array;
            }

            case Kind.List:
            {
                Expect(e, JsonValueKind.Array, map, path);
                var elementMap = map.Element;
                // List<T> also implements the non-generic IList, which lets elements be added
                // without knowing T at compile time.
                var list = (IList)Activator.CreateInstance(map.Type)!;
                int i = 0;
                foreach (var item in e.EnumerateArray())
                {
                    list.Add(ReadValue(item, elementMap!, $"{path}[{i}]"));
                    i++;
                }
                return list;
            }

            case Kind.Record:
                // For a struct, the new instance is a box. Its fields are set inside that box,
                // which is then returned for the caller to store.
                return ReadRecordInto(e, map, path, map.CreateInstance(path));

            default:
                throw new JsonMapException(path, $"Type {map.Type.FullName} cannot be read from JSON.");
        }
    }

    private static object ReadRecordInto(JsonElement e, TypeMap map, string path, object target)
    {
        Expect(e, JsonValueKind.Object, map, path);
        var fields = map.FieldsByName;
        foreach (var property in e.EnumerateObject())
        {
            // An unknown key is skipped with its whole value, which is therefore never checked
            // against a type. When a known key occurs twice, the later value overwrites the
            // earlier one.
            if (!fields.TryGetValue(property.Name, out var field)) continue;
            var value = ReadValue(property.Value, field.Map, path + "." + property.Name);
            field.Info.SetValue(target, value);
        }
        return target;
    }

    private static object ReadInteger(JsonElement e, Type integerType, Type reportedType, string path)
    {
        // Decimal holds every long and ulong exactly, and also admits integral forms such as 5.0 or 1e3.
        if (!e.TryGetDecimal(out decimal d))
            throw new JsonMapException(path, $"Number {Raw(e)} is out of range for {reportedType.Name}.");
        // Truncation tells integral forms from fractions: 5.0 equals its truncated value and
        // passes, 5.5 does not.
        if (d != decimal.Truncate(d))
            throw new JsonMapException(path, $"Expected an integer for {reportedType.Name} but found {Raw(e)}.");
        var (min, max) = IntegerRange(integerType);
        // The range is tested before the casts below, since an explicit decimal conversion throws
        // OverflowException. For a byte, 300 is above 255 and is reported with its path instead.
        if (d < min || d > max)
            throw new JsonMapException(path, $"Number {Raw(e)} is out of range for {reportedType.Name}.");
        // The cast on the first arm makes the switch yield object, so each arm is boxed as its own
        // type. Widening them to a common type would break List<byte>.Add through IList, which
        // accepts only a boxed byte.
        return Type.GetTypeCode(integerType) switch
        {
            TypeCode.SByte => (object)(sbyte)d,
            TypeCode.Byte => (byte)d,
            TypeCode.Int16 => (short)d,
            TypeCode.UInt16 => (ushort)d,
            TypeCode.Int32 => (int)d,
            TypeCode.UInt32 => (uint)d,
            TypeCode.Int64 => (long)d,
            _ => (ulong)d,
        };
    }

    private static (decimal Min, decimal Max) IntegerRange(Type t) => Type.GetTypeCode(t) switch
    {
        TypeCode.SByte => (sbyte.MinValue, sbyte.MaxValue),
        TypeCode.Byte => (byte.MinValue, byte.MaxValue),
        TypeCode.Int16 => (short.MinValue, short.MaxValue),
        TypeCode.UInt16 => (ushort.MinValue, ushort.MaxValue),
        TypeCode.Int32 => (int.MinValue, int.MaxValue),
        TypeCode.UInt32 => (uint.MinValue, uint.MaxValue),
        TypeCode.Int64 => (long.MinValue, long.MaxValue),
        _ => (ulong.MinValue, ulong.MaxValue),
    };

    private static double ReadDouble(JsonElement e, TypeMap map, string path)
    {
        // TryGetDouble can succeed with infinity for a literal such as 1e400, so the finite test
        // is needed beside its result.
        if (!e.TryGetDouble(out double d) || !double.IsFinite(d)) throw OutOfRange(e, map, path);
        return d;
    }

    private static void Expect(JsonElement e, JsonValueKind kind, TypeMap map, string path)
    {
        if (e.ValueKind != kind) throw Mismatch(e, map, path);
    }

    private static JsonMapException Mismatch(JsonElement e, TypeMap map, string path) =>
        new(path, $"Expected {map.Describe()} but found {Describe(e.ValueKind)}.");

    private static JsonMapException OutOfRange(JsonElement e, TypeMap map, string path) =>
        new(path, $"Number {Raw(e)} is out of range for {map.Type.Name}.");

    private static string Describe(JsonValueKind k) => k switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    /// <summary>
    /// Quotes the number as written in the text, cut to 40 characters because a JSON number may
    /// have any count of digits.
    /// </summary>
    private static string Raw(JsonElement e)
    {
        string raw = e.GetRawText();
        return raw.Length <= 40 ? raw : raw.Substring(0, 40) + "...";
    }

    // ---------------------------------------------------------------- writing

    private static void WriteValue(Utf8JsonWriter w, object? value, TypeMap map, string path, int depth)
    {
        // A null field is written as an explicit null and not left out, so reading it back gives
        // null even where the constructor sets another value.
        if (value is null)
        {
            w.WriteNullValue();
            return;
        }

        // Scalars return from this first switch. Only arrays, lists and records go on to the depth
        // check, so a scalar inside the deepest allowed container can still be written.
        switch (map.Kind)
        {
            case Kind.String:
                w.WriteStringValue((string)value);
                return;
            case Kind.Bool:
                w.WriteBooleanValue((bool)value);
                return;
            case Kind.Integer:
            case Kind.Enum:
                // Neither 64-bit type covers the other: a ulong above long.MaxValue would overflow
                // ToInt64, and a negative number would fail in ToUInt64. An enum follows its
                // underlying type.
                if (Type.GetTypeCode(map.Kind == Kind.Enum ? Enum.GetUnderlyingType(map.Type) : map.Type) == TypeCode.UInt64)
                    w.WriteNumberValue(Convert.ToUInt64(value));
                else
                    w.WriteNumberValue(Convert.ToInt64(value));
                return;
            case Kind.Float:
            {
                float f = (float)value;
                // JSON has no form for NaN or infinity. Testing here gives an error that names the
                // field.
                if (!float.IsFinite(f)) throw new JsonMapException(path, $"Cannot write {f} as a JSON number.");
                w.WriteNumberValue(f);
                return;
            }
            case Kind.Double:
            {
                double d = (double)value;
                if (!double.IsFinite(d)) throw new JsonMapException(path, $"Cannot write {d} as a JSON number.");
                w.WriteNumberValue(d);
                return;
            }
        }

        // Containers: a reference cycle would otherwise recurse until the stack overflows.
        if (depth >= MaxDepth)
            throw new JsonMapException(path, $"Nesting is deeper than {MaxDepth} levels (a reference cycle?).");

        switch (map.Kind)
        {
            case Kind.Array:
            case Kind.List:
            {
                w.WriteStartArray();
                int i = 0;
                foreach (var item in (IList)value)
                {
                    // The declared element type picks the map, not the item's runtime type, so an
                    // object of a derived class is written with the fields of the declared class
                    // only. Record fields below behave alike.
                    WriteValue(w, item, map.Element!, $"{path}[{i}]", depth + 1);
                    i++;
                }
                w.WriteEndArray();
                return;
            }
            case Kind.Record:
                w.WriteStartObject();
                foreach (var field in map.Fields)
                {
                    w.WritePropertyName(field.Info.Name);
                    // The root has depth 0 and each container adds one, so containers at depths 0
                    // to 63 are written and one at 64 is refused.
                    WriteValue(w, field.Info.GetValue(value), field.Map, path + "." + field.Info.Name, depth + 1);
                }
                w.WriteEndObject();
                return;
            default:
                throw new JsonMapException(path, $"Type {map.Type.FullName} cannot be written as JSON.");
        }
    }

    // ---------------------------------------------------------------- type metadata

    internal enum Kind { Unsupported, String, Bool, Integer, Float, Double, Enum, Array, List, Record }

    internal sealed class MappedField
    {
        public FieldInfo Info = null!;
        public TypeMap Map = null!;
    }

    /// <summary>What the mapper knows about one type, built once per type and shared by all threads.</summary>
    internal sealed class TypeMap
    {
        /// <summary>
        /// Two threads may both build a map for the same type, but one is kept and both receive it.
        /// This works because a map depends on nothing but its type.
        /// </summary>
        private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, TypeMap> Cache = new();

        public readonly Type Type;
        public readonly Kind Kind;
        /// <summary>
        /// Set for arrays and lists, null for the other kinds; the reading and writing code relies
        /// on this when it uses Element without a null check.
        /// </summary>
        public readonly TypeMap? Element;
        private readonly Lazy<MappedField[]> _fields;
        private readonly Lazy<Dictionary<string, MappedField>> _byName;

        public static TypeMap Get(Type t) => Cache.GetOrAdd(t, static type => new TypeMap(type));

        private TypeMap(Type t)
        {
            Type = t;
            Kind = Classify(t, out var element);
            // Element maps are built at once, and each step peels off one layer: int[][] asks for
            // int[], which asks for int. Field maps must not be built here, or a record holding a
            // List of itself would recurse without end.
            Element = element is null ? null : Get(element);
            // A container is only as mappable as its elements: List<object> becomes Unsupported,
            // so a field of that type is left out by CollectFields.
            if (Element is not null && Element.Kind == Kind.Unsupported) Kind = Kind.Unsupported;
            // Fields are looked up on first use, so a record may contain fields of its own type.
            _fields = new Lazy<MappedField[]>(() => Kind == Kind.Record ? CollectFields(t) : Array.Empty<MappedField>());
            _byName = new Lazy<Dictionary<string, MappedField>>(() =>
            {
                var d = new Dictionary<string, MappedField>(StringComparer.Ordinal);
                foreach (var f in _fields.Value) d[f.Info.Name] = f;
                return d;
            });
        }

        public MappedField[] Fields => _fields.Value;
        public Dictionary<string, MappedField> FieldsByName => _byName.Value;

        /// <summary>
        /// IsRecord has ensured that a class has a public parameterless constructor; a struct needs
        /// none. Reflection wraps what a constructor throws, so the inner exception is unwrapped to
        /// report the real cause.
        /// </summary>
        public object CreateInstance(string path)
        {
            try
            {
                return Activator.CreateInstance(Type)!;
            }
            catch (TargetInvocationException ex)
            {
                throw new JsonMapException(path, $"Constructor of {Type.Name} failed: {ex.InnerException?.Message}", ex.InnerException);
            }
        }

        public string Describe() => Kind switch
        {
            Kind.String => "a string",
            Kind.Bool => "a boolean",
            Kind.Integer or Kind.Enum => $"an integer ({Type.Name})",
            Kind.Float or Kind.Double => $"a number ({Type.Name})",
            Kind.Array or Kind.List => "an array",
            Kind.Record => $"an object ({Type.Name})",
            _ => Type.Name,
        };

        private static Kind Classify(Type t, out Type? element)
        {
            element = null;
            if (t == typeof(string)) return Kind.String;
            if (t == typeof(bool)) return Kind.Bool;
            if (t == typeof(float)) return Kind.Float;
            if (t == typeof(double)) return Kind.Double;
            // Enums must be caught before the type-code switch, because GetTypeCode reports an
            // enum's underlying type and would class it as a plain integer.
            if (t.IsEnum) return Kind.Enum;
            switch (Type.GetTypeCode(t))
            {
                case TypeCode.SByte: case TypeCode.Byte: case TypeCode.Int16: case TypeCode.UInt16:
                case TypeCode.Int32: case TypeCode.UInt32: case TypeCode.Int64: case TypeCode.UInt64:
                    return Kind.Integer;
            }
            if (t.IsArray)
            {
                // Allows only ordinary zero-based arrays. The rank test drops int[,], and the
                // MakeArrayType comparison drops one-dimensional arrays that may have another
                // lower bound. A jagged int[][] passes.
                if (t.GetArrayRank() != 1 || t != t.GetElementType()!.MakeArrayType()) return Kind.Unsupported;
                element = t.GetElementType();
                return Kind.Array;
            }
            // Matches List<T> itself, not classes derived from it; those go on to IsRecord and are
            // judged by their fields.
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            {
                element = t.GetGenericArguments()[0];
                return Kind.List;
            }
            return IsRecord(t) ? Kind.Record : Kind.Unsupported;
        }

        private static bool IsRecord(Type t)
        {
            if (t.IsAbstract || t.IsInterface || t.IsPointer || t.IsByRef || t.IsByRefLike || t.ContainsGenericParameters)
                return false;
            // The numeric primitives and bool were classified earlier, so this mainly stops char
            // and the native integers.
            if (t.IsPrimitive || t == typeof(object) || typeof(Delegate).IsAssignableFrom(t)) return false;
            // Framework types (dates, dictionaries, nullables, ...) are not plain records.
            string ns = t.Namespace ?? "";
            // The dot in the prefix keeps a namespace such as SystemsGame from matching.
            // System.Numerics does match, so Vector2 and Vector3 fields are not mapped.
            if (ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal)) return false;
            // Resource owners (bitmaps, streams) and scene objects are references, not data.
            if (typeof(IDisposable).IsAssignableFrom(t)) return false;
            if (t.IsDefined(typeof(NotMappedAttribute), inherit: true)) return false;
            // The whole base chain is compared by full name, so renaming or moving that class
            // means changing this string too.
            for (var b = t; b is not null; b = b.BaseType)
                if (b.FullName == "MergeArena.Engine.Core.EngineObject") return false;
            return t.IsValueType || t.GetConstructor(Type.EmptyTypes) is not null;
        }

        private static MappedField[] CollectFields(Type t)
        {
            // Base class fields first, each class in declaration order; a field hidden with "new"
            // gives way to the most derived one of the same name.
            var chain = new List<Type>();
            // The walk goes from the derived type up to its root, and the list is then reversed so
            // that base fields are written first.
            for (var b = t; b is not null && b != typeof(object) && b != typeof(ValueType); b = b.BaseType) chain.Add(b);
            chain.Reverse();

            var result = new List<MappedField>();
            foreach (var type in chain)
            {
                // DeclaredOnly makes each class give just its own fields; without it, inherited
                // fields would turn up again at every level.
                var declared = type.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly);
                // Reflection does not promise an order, so fields are sorted by metadata token to
                // keep the written key order stable.
                Array.Sort(declared, (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
                foreach (var f in declared)
                {
                    if (f.IsInitOnly || f.IsLiteral) continue;
                    if (f.IsDefined(typeof(NonSerializedAttribute), false) || f.IsDefined(typeof(NotMappedAttribute), false)) continue;
                    // A field of the record's own type gets the map already in the cache. Its
                    // field list is not requested here, so the lazy value being computed is not
                    // entered again.
                    var map = Get(f.FieldType);
                    if (map.Kind == Kind.Unsupported) continue;
                    // Runs after the skips above, so a hiding field displaces the base field only
                    // when it is itself mapped. The replacement goes to the end, at the derived
                    // class's position.
                    result.RemoveAll(x => x.Info.Name == f.Name);
                    result.Add(new MappedField { Info = f, Map = map });
                }
            }
            return result.ToArray();
        }
    }
}
