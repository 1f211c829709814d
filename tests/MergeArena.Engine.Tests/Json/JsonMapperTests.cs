/*
 * Fixes the contract of JsonMapper in three classes: what it reads, what it refuses and what it
 * writes. Reading starts from a freshly constructed record, or from an existing one in
 * FromJsonOverwrite, and changes only the fields whose keys are present. Bad text or values raise
 * JsonMapException, with the path of the offending value where the tests check for one; unsuitable
 * target types raise ArgumentException instead. The expected strings and values lean on the
 * defaults and the field order in the fixture types.
 */
using System.Globalization;
using System.Text;
using MergeArena.Engine.Json;

namespace MergeArena.Engine.Tests.Json;

public class JsonMapperReadTests
{
    /// <summary>
    /// Looks the public field up by reflection, so one theory can cover fields of different types.
    /// The invariant culture keeps 1.5 from becoming 1,5 on some machines, and enums come out as
    /// their member name. A misspelt field name ends in a NullReferenceException.
    /// </summary>
    private static string Field(object record, string name) =>
        Convert.ToString(record.GetType().GetField(name)!.GetValue(record), CultureInfo.InvariantCulture);

    /// <summary>
    /// The empty object shows that the constructor and field initialisers have run: big, for
    /// instance, starts at 1L &lt;&lt; 40, which is 1099511627776.
    /// </summary>
    [Theory]
    [InlineData("{}", "name", "fresh")]
    [InlineData("{}", "count", "3")]
    [InlineData("{}", "big", "1099511627776")]
    [InlineData("{}", "speed", "1.5")]
    [InlineData("{}", "on", "True")]
    [InlineData("{}", "mode", "GenerateJson")]
    [InlineData("{\"count\":8}", "name", "fresh")]
    [InlineData("{\"count\":8}", "count", "8")]
    [InlineData("{\"name\":\"x\"}", "count", "3")]
    [InlineData("{\"name\":\"x\"}", "ratio", "0.25")]
    [InlineData("{\"name\":\"x\",\"on\":false}", "on", "False")]
    public void Absent_keys_keep_the_values_of_a_fresh_record(string json, string field, string expected)
    {
        Assert.Equal(expected, Field(JsonMapper.FromJson<Sample>(json), field));
    }

    [Fact]
    public void Absent_keys_in_nested_records_and_list_items_keep_their_fresh_values()
    {
        var r = JsonMapper.FromJson<Sample>("{\"inner\":{\"s\":\"q\"},\"items\":[{\"a\":1},{}]}");
        Assert.Equal(7, r.inner.a);
        Assert.Equal("q", r.inner.s);
        // The second item is an empty object and still gets a = 7 and s = "in", so list items are
        // constructed like the outer record and not left zeroed.
        Assert.Equal(new[] { 1, 7 }, r.items.Select(i => i.a));
        Assert.Equal(new[] { "in", "in" }, r.items.Select(i => i.s));
        Assert.Equal(new[] { 1, 2 }, r.numbers);
    }

    [Fact]
    public void Overwrite_changes_only_present_keys_of_the_existing_record()
    {
        // Both values differ from the fresh ones, so resetting the record before reading would
        // show in name.
        var target = new Sample { name = "kept", count = 40 };
        JsonMapper.FromJsonOverwrite("{\"count\":41,\"unknown\":1}", target);
        Assert.Equal("kept", target.name);
        Assert.Equal(41, target.count);

        // For an existing record the text null changes nothing, while FromJson returns null for
        // it.
        JsonMapper.FromJsonOverwrite("null", target);
        Assert.Equal(41, target.count);
    }

    [Fact]
    public void Unknown_keys_are_ignored_and_keys_match_case_sensitively()
    {
        // The unknown key holds a nested value that must be skipped as a whole. NAME has no
        // lower-case partner in this text, so a case-insensitive match would show up as a changed
        // name.
        var r = JsonMapper.FromJson<Sample>("{\"nope\":{\"deep\":[1,{\"x\":null}]},\"Count\":99,\"count\":4,\"NAME\":\"no\"}");
        Assert.Equal(4, r.count);
        Assert.Equal("fresh", r.name);
    }

    [Fact]
    public void Fields_that_are_not_data_are_not_read()
    {
        // Keys for such fields are treated like unknown ones, whatever value they carry: an object
        // for a delegate raises no error, although Action as the root type does.
        var r = JsonMapper.FromJson<Sample>(
            "{\"skipped\":1,\"hidden\":2,\"fixedValue\":3,\"Property\":4,\"callback\":{},\"resource\":{},\"anything\":5,\"handle\":{\"id\":9},\"table\":{\"a\":1}}");
        Assert.Equal(11, r.skipped);
        Assert.Equal(12, r.hidden);
        Assert.Equal(5, r.fixedValue);
        Assert.Equal(9, r.Property);
        Assert.Null(r.callback);
        Assert.Null(r.resource);
        Assert.Null(r.anything);
        Assert.Null(r.handle);
        Assert.Null(r.table);
    }

    [Fact]
    public void Scene_object_references_are_neither_read_nor_written()
    {
        var r = JsonMapper.FromJson<WithSceneReference>("{\"level\":2,\"target\":{\"name\":\"x\"},\"marker\":{\"strength\":4}}");
        Assert.Equal(2, r.level);
        Assert.Null(r.target);
        Assert.Null(r.marker);
        // References to a GameObject or a Component subclass are left out of the output entirely,
        // not written as null.
        Assert.Equal("{\"level\":1}", JsonMapper.ToJson(new WithSceneReference()));
    }

    /// <summary>
    /// 42 and -1 name no member of Mode. They are kept as raw numbers, so a value added elsewhere
    /// to the enum survives reading.
    /// </summary>
    [Theory]
    [InlineData("{\"mode\":0}", Mode.LoadingJson)]
    [InlineData("{\"mode\":2}", Mode.TestMode)]
    [InlineData("{\"mode\":42}", (Mode)42)]
    [InlineData("{\"mode\":-1}", (Mode)(-1))]
    public void Enums_are_read_from_integers_even_undefined_ones(string json, Mode expected)
    {
        Assert.Equal(expected, JsonMapper.FromJson<Sample>(json).mode);
    }

    /// <summary>
    /// The value counts, not its spelling: 5.0 and 1e2 are whole numbers and fit an int, and -0
    /// reads as 0. The two long integers are the lowest int and the highest long.
    /// </summary>
    [Theory]
    [InlineData("{\"count\":5.0}", "count", "5")]
    [InlineData("{\"count\":1e2}", "count", "100")]
    [InlineData("{\"count\":-2147483648}", "count", "-2147483648")]
    [InlineData("{\"count\":-0}", "count", "0")]
    [InlineData("{\"big\":9223372036854775807}", "big", "9223372036854775807")]
    [InlineData("{\"speed\":3}", "speed", "3")]
    [InlineData("{\"speed\":-0.125}", "speed", "-0.125")]
    [InlineData("{\"ratio\":1e-300}", "ratio", "1E-300")]
    public void Numbers_are_accepted_when_they_fit(string json, string field, string expected)
    {
        Assert.Equal(expected, Field(JsonMapper.FromJson<Sample>(json), field));
    }

    [Fact]
    public void Structs_nested_arrays_and_wide_integer_types_are_read()
    {
        // 18446744073709551615 is 2^64 - 1, which neither long nor double can hold exactly, so it
        // has to be read as unsigned.
        var r = JsonMapper.FromJson<Shapes>(
            "{\"origin\":{\"x\":1,\"y\":2},\"corners\":[{\"x\":3},{\"y\":4}],\"grid\":[[1],[],[2,3]],\"rows\":[[5]]," +
            "\"wide\":18446744073709551615,\"small\":255,\"unsigned\":18446744073709551615}");
        Assert.Equal(new Point { x = 1, y = 2 }, r.origin);
        // Point is a struct without initialisers, so a coordinate missing from the text is 0.
        Assert.Equal(new[] { new Point { x = 3 }, new Point { y = 4 } }, r.corners);
        Assert.Equal(new[] { new[] { 1 }, Array.Empty<int>(), new[] { 2, 3 } }, r.grid);
        Assert.Equal(5, r.rows[0][0]);
        Assert.Equal(Wide.Huge, r.wide);
        Assert.Equal(255, r.small);
        Assert.Equal(ulong.MaxValue, r.unsigned);
    }

    [Fact]
    public void Null_values_clear_reference_fields()
    {
        // An explicit null overrides the initialiser, in contrast to an absent key, which keeps
        // it.
        var r = JsonMapper.FromJson<Sample>("{\"name\":null,\"inner\":null,\"numbers\":null,\"items\":null}");
        Assert.Null(r.name);
        Assert.Null(r.inner);
        Assert.Null(r.numbers);
        Assert.Null(r.items);
    }

    [Fact]
    public void The_text_null_gives_a_null_record()
    {
        Assert.Null(JsonMapper.FromJson<Sample>("null"));
        // White space around the value does not matter, including a line break at the end.
        Assert.Null(JsonMapper.FromJson<Sample>("  null \n"));
        Assert.Null(JsonMapper.FromJson(" null", typeof(Wrapper<int>)));
    }

    [Fact]
    public void A_wrapped_top_level_array_reads_into_a_generic_wrapper()
    {
        // An array at the root is refused for a record such as Sample, so a list is put inside an
        // object with a single data key.
        var text = "[{\"a\":1},{\"s\":\"q\"},null]";
        var w = JsonMapper.FromJson<Wrapper<Inner>>("{\"data\":" + text + "}");
        Assert.Equal(3, w.data.Length);
        Assert.Equal(1, w.data[0].a);
        // The item names only s, so a keeps its fresh 7; the null item after it stays null and is
        // not replaced by a new record.
        Assert.Equal((7, "q"), (w.data[1].a, w.data[1].s));
        Assert.Null(w.data[2]);

        Assert.Equal(new[] { 4, 5 }, JsonMapper.FromJson<Wrapper<int>>("{\"data\":[4,5]}").data);
        Assert.Empty(JsonMapper.FromJson<Wrapper<string>>("{\"data\":[]}").data);
    }

    [Fact]
    public void Target_types_that_cannot_be_mapped_are_a_programming_error()
    {
        // The text is valid in each of these calls, so the fault lies with the caller's type and
        // is not reported as JsonMapException, which code catching bad data would swallow.
        Assert.Throws<ArgumentException>(() => JsonMapper.FromJson("{}", typeof(IDisposable)));
        Assert.Throws<ArgumentException>(() => JsonMapper.FromJson("{}", typeof(Action)));
        Assert.Throws<ArgumentException>(() => JsonMapper.FromJsonOverwrite("{}", new List<int>()));
        Assert.Throws<ArgumentNullException>(() => JsonMapper.FromJsonOverwrite("{}", null));
    }
}

public class JsonMapperRejectionTests
{
    /// <summary>
    /// Three kinds of input end alike: broken or cut-off text, extensions that strict JSON lacks
    /// (comments, trailing commas, single quotes, bare keys, a plus sign), and sound JSON whose
    /// root is not an object. The text null is missing because it is accepted.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("{")]
    [InlineData("}")]
    [InlineData("{\"count\":1,}")]
    [InlineData("{\"numbers\":[1,]}")]
    [InlineData("// note\n{}")]
    [InlineData("{/* note */}")]
    [InlineData("{'count':1}")]
    [InlineData("{count:1}")]
    [InlineData("{\"count\":1} extra")]
    [InlineData("{\"count\":1}{}")]
    [InlineData("nul")]
    [InlineData("NaN")]
    [InlineData("{\"count\":01}")]
    [InlineData("{\"count\":+1}")]
    [InlineData("{\"count\":.5}")]
    [InlineData("{\"name\":\"unterminated}")]
    [InlineData("{\"name\":\"bad \\x escape\"}")]
    [InlineData("{\"name\":\"tab\there\"}")]
    [InlineData("\"just text\"")]
    [InlineData("[]")]
    [InlineData("42")]
    [InlineData("true")]
    public void Malformed_or_mistyped_documents_throw_JsonMapException(string json)
    {
        Assert.Throws<JsonMapException>(() => JsonMapper.FromJson<Sample>(json));
        // Overwriting has to refuse the same texts as reading into a new record.
        Assert.Throws<JsonMapException>(() => JsonMapper.FromJsonOverwrite(json, new Sample()));
    }

    [Theory]
    [InlineData("{\"count\":5.5}", "$.count")]
    [InlineData("{\"count\":2147483648}", "$.count")]
    [InlineData("{\"count\":1e400}", "$.count")]
    [InlineData("{\"count\":\"5\"}", "$.count")]
    [InlineData("{\"count\":true}", "$.count")]
    [InlineData("{\"count\":null}", "$.count")]
    [InlineData("{\"big\":9223372036854775808}", "$.big")]
    [InlineData("{\"speed\":1e39}", "$.speed")]
    [InlineData("{\"ratio\":1e400}", "$.ratio")]
    [InlineData("{\"speed\":\"fast\"}", "$.speed")]
    [InlineData("{\"on\":1}", "$.on")]
    [InlineData("{\"on\":\"true\"}", "$.on")]
    [InlineData("{\"mode\":\"TestMode\"}", "$.mode")]
    [InlineData("{\"mode\":2.5}", "$.mode")]
    [InlineData("{\"mode\":4294967296}", "$.mode")]
    [InlineData("{\"name\":5}", "$.name")]
    [InlineData("{\"name\":[\"a\"]}", "$.name")]
    [InlineData("{\"name\":\"\\ud800\"}", "$.name")]
    [InlineData("{\"inner\":5}", "$.inner")]
    [InlineData("{\"inner\":\"text\"}", "$.inner")]
    [InlineData("{\"inner\":[]}", "$.inner")]
    [InlineData("{\"numbers\":{}}", "$.numbers")]
    [InlineData("{\"numbers\":[1,\"2\"]}", "$.numbers[1]")]
    [InlineData("{\"numbers\":[1,null]}", "$.numbers[1]")]
    [InlineData("{\"items\":[{},{\"a\":\"x\"}]}", "$.items[1].a")]
    [InlineData("{\"tags\":[\"a\",3]}", "$.tags[1]")]
    public void Wrong_value_types_name_the_offending_path(string json, string path)
    {
        var ex = Assert.Throws<JsonMapException>(() => JsonMapper.FromJson<Sample>(json));
        Assert.Equal(path, ex.Path);
        // The message starts with the path, so a log line locates the value even without the Path
        // property.
        Assert.StartsWith(path + ": ", ex.Message);
    }

    /// <summary>
    /// The limits come from the declared field type: 256 is one too many for a byte, -1 does not
    /// fit an unsigned type or an enum based on one, and a struct cannot be null.
    /// </summary>
    [Theory]
    [InlineData("{\"small\":256}", "$.small")]
    [InlineData("{\"small\":-1}", "$.small")]
    [InlineData("{\"unsigned\":-1}", "$.unsigned")]
    [InlineData("{\"wide\":-1}", "$.wide")]
    [InlineData("{\"origin\":null}", "$.origin")]
    [InlineData("{\"grid\":[[1],[\"x\"]]}", "$.grid[1][0]")]
    public void Range_and_nullability_follow_the_field_type(string json, string path)
    {
        Assert.Equal(path, Assert.Throws<JsonMapException>(() => JsonMapper.FromJson<Shapes>(json)).Path);
    }

    [Fact]
    public void A_null_string_is_rejected_like_malformed_text()
    {
        // Missing text counts as bad data, so callers need only one catch; a null target for
        // FromJsonOverwrite is an ArgumentNullException.
        Assert.Throws<JsonMapException>(() => JsonMapper.FromJson<Sample>(null));
    }

    /// <summary>
    /// Chain(2) gives {"next":{"next":null}}: as many nested objects as depth says, with null
    /// inside the innermost.
    /// </summary>
    private static string Chain(int depth)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < depth; i++) sb.Append("{\"next\":");
        sb.Append("null");
        sb.Append('}', depth);
        return sb.ToString();
    }

    [Fact]
    public void Nesting_is_accepted_up_to_the_depth_limit_and_refused_beyond()
    {
        var node = JsonMapper.FromJson<Node>(Chain(JsonMapper.MaxDepth));
        int n = 0;
        // Each level yields one node and the inner null ends the list, so the count equals the
        // depth and shows that no level was dropped.
        for (; node is not null; node = node.next) n++;
        Assert.Equal(JsonMapper.MaxDepth, n);

        // One level more is the smallest text that must fail, which fixes the limit exactly.
        Assert.Throws<JsonMapException>(() => JsonMapper.FromJson<Node>(Chain(JsonMapper.MaxDepth + 1)));
    }

    [Theory]
    [InlineData("[", "]")]
    [InlineData("{\"data\":", "}")]
    [InlineData("{\"data\":[", "]}")]
    public void Depth_bombs_are_refused(string open, string close)
    {
        // Without a limit, a recursive reader would overflow the stack at this depth. .NET cannot
        // catch that: it would end the test process instead of failing one test.
        const int count = 100_000;
        string closed = string.Concat(Enumerable.Repeat(open, count)) + "null" + string.Concat(Enumerable.Repeat(close, count));
        Assert.Throws<JsonMapException>(() => JsonMapper.FromJson<Wrapper<int>>(closed));
        // The version without closing brackets has to end in the same exception, although the text
        // breaks off at its deepest point.
        string unclosed = string.Concat(Enumerable.Repeat(open, count));
        Assert.Throws<JsonMapException>(() => JsonMapper.FromJson<Wrapper<int>>(unclosed));
    }

    [Fact]
    public void Text_over_the_size_limit_is_refused_also_when_only_its_utf8_form_is_too_large()
    {
        Assert.Throws<JsonMapException>(() => JsonMapper.FromJson<Sample>(new string(' ', JsonMapper.MaxTextBytes + 1)));

        // Fewer characters than the limit, but two bytes each in UTF-8.
        string wide = "{\"name\":\"" + new string('\u00e9', JsonMapper.MaxTextBytes / 2 + 8) + "\"}";
        // The é characters alone take about MaxTextBytes + 16 bytes in UTF-8, while the string has
        // only about half as many characters as the limit. A check on Length would let it through.
        Assert.True(wide.Length < JsonMapper.MaxTextBytes);
        Assert.Throws<JsonMapException>(() => JsonMapper.FromJson<Sample>(wide));
    }
}

public class JsonMapperWriteTests
{
    /// <summary>
    /// Every field differs from its fresh value, so one that was not written or not read comes back
    /// as the default and is noticed. Null and empty entries, control characters, an undefined enum
    /// number and long.MinValue are included on purpose.
    /// </summary>
    private static Sample Populated() => new()
    {
        name = "Ünïcode \"quoted\" \\ <color=orange>x</color>\n\t\u0001",
        count = -12,
        big = long.MinValue,
        speed = 0.1f,
        ratio = Math.PI,
        on = false,
        mode = (Mode)42,
        inner = new Inner { a = 99, s = null },
        numbers = Array.Empty<int>(),
        items = new List<Inner> { new() { a = 1 }, null },
        tags = new List<string> { "a", "" },
    };

    [Fact]
    public void Round_trip_preserves_every_mapped_field()
    {
        var src = Populated();
        var back = JsonMapper.FromJson<Sample>(JsonMapper.ToJson(src));
        Assert.Equal(src.name, back.name);
        Assert.Equal(src.count, back.count);
        Assert.Equal(src.big, back.big);
        // Compared without a tolerance: 0.1f and Math.PI must be written with enough digits to
        // give the same bits again.
        Assert.Equal(src.speed, back.speed);
        Assert.Equal(src.ratio, back.ratio);
        Assert.Equal(src.on, back.on);
        Assert.Equal(src.mode, back.mode);
        Assert.Equal((99, (string)null), (back.inner.a, back.inner.s));
        Assert.Empty(back.numbers);
        // Inner has no equality of its own and would be compared by reference, so items are
        // checked one by one.
        Assert.Equal(1, back.items[0].a);
        Assert.Null(back.items[1]);
        Assert.Equal(src.tags, back.tags);
    }

    [Fact]
    public void Output_has_fields_in_declaration_order_with_enums_as_integers_and_skips_non_data()
    {
        // A null list is written as null and an empty one as [], so a reader can tell them apart.
        // The fields marked as non-data leave no key behind.
        string json = JsonMapper.ToJson(new Sample());
        Assert.Equal(
            "{\"name\":\"fresh\",\"count\":3,\"big\":1099511627776,\"speed\":1.5,\"ratio\":0.25,\"on\":true,\"mode\":1," +
            "\"inner\":{\"a\":7,\"s\":\"in\"},\"numbers\":[1,2],\"items\":[],\"tags\":null}",
            json);
    }

    [Fact]
    public void Base_class_fields_come_first()
    {
        // Reflection tends to list a derived type's own fields first, so this order has to be
        // established by the mapper.
        Assert.Equal("{\"a\":7,\"s\":\"in\",\"d\":1}", JsonMapper.ToJson(new Derived()));
    }

    [Fact]
    public void Markup_in_strings_is_written_as_it_reads()
    {
        string json = JsonMapper.ToJson(new Inner { s = "<color=#CE1158>é & 'x'</color>" });
        Assert.Contains("<color=#CE1158>é & 'x'</color>", json);
    }

    [Fact]
    public void Pretty_output_is_indented_and_reads_back_to_the_same_record()
    {
        var src = Populated();
        string pretty = JsonMapper.ToJson(src, pretty: true);
        // Lines end in \n and each level is indented by two spaces, on every platform.
        Assert.StartsWith("{\n  \"name\": ", pretty);
        Assert.Contains("\n  \"inner\": {\n    \"a\": 99,", pretty);
        Assert.EndsWith("\n}", pretty);
        // Records have no value equality, so both are written in compact form and the texts
        // compared.
        Assert.Equal(JsonMapper.ToJson(src), JsonMapper.ToJson(JsonMapper.FromJson<Sample>(pretty)));
    }

    /// <summary>
    /// JSON has no notation for these values, so writing fails with the field's path instead of
    /// producing text that the reader would refuse.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void Non_finite_numbers_cannot_be_written(float value)
    {
        var ex = Assert.Throws<JsonMapException>(() => JsonMapper.ToJson(new Sample { speed = value }));
        Assert.Equal("$.speed", ex.Path);
    }

    [Fact]
    public void A_reference_cycle_is_refused_instead_of_overflowing_the_stack()
    {
        var node = new Node();
        // A single node pointing at itself is enough to make an unbounded writer descend for ever.
        node.next = node;
        Assert.Throws<JsonMapException>(() => JsonMapper.ToJson(node));
    }

    [Fact]
    public void Null_and_unmappable_values()
    {
        // A null value is valid output, while a delegate is a caller's mistake and gets the same
        // exception type as in reading.
        Assert.Equal("null", JsonMapper.ToJson(null));
        Assert.Throws<ArgumentException>(() => JsonMapper.ToJson(new Action(() => { })));
    }

    [Fact]
    public void Structs_wide_integers_and_nested_collections_round_trip()
    {
        var src = new Shapes
        {
            origin = new Point { x = -1, y = 2 },
            corners = new[] { new Point { x = 3, y = 4 } },
            grid = new[] { new[] { 1, 2 }, Array.Empty<int>() },
            rows = new List<List<int>> { new() { 7 } },
            wide = Wide.Huge,
            small = 200,
            unsigned = ulong.MaxValue,
        };
        string json = JsonMapper.ToJson(src);
        Assert.Contains("\"wide\":18446744073709551615", json);
        var back = JsonMapper.FromJson<Shapes>(json);
        Assert.Equal(src.origin, back.origin);
        // Point is a struct and compares by value, so these arrays can be compared as a whole,
        // unlike the Inner items above.
        Assert.Equal(src.corners, back.corners);
        Assert.Equal(src.grid, back.grid);
        Assert.Equal(src.rows, back.rows);
        Assert.Equal((src.wide, src.small, src.unsigned), (back.wide, back.small, back.unsigned));
    }

    [Fact]
    public void Concurrent_first_use_of_types_is_safe()
    {
        // No other test in this class uses Wrapper<Shapes>, so several threads are likely to map
        // it for the first time together. Each iteration reads and writes its own number, so a
        // mix-up between threads shows as a wrong value; i % 200 stays within a byte.
        Parallel.For(0, 64, i =>
        {
            var w = JsonMapper.FromJson<Wrapper<Shapes>>("{\"data\":[{\"small\":" + (i % 200) + "}]}");
            Assert.Equal(i % 200, w.data[0].small);
            Assert.Contains("\"small\":" + (i % 200), JsonMapper.ToJson(w));
        });
    }
}
