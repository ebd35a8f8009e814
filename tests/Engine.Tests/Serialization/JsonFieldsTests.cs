/*
 * Pins down the exact text JsonFields writes and how forgiving it is when reading. The nested
 * types are sample data, each covering some rule about which fields take part: visibility,
 * attributes, supported types, inheritance and callbacks. Writing tests compare whole strings, so
 * field order, number format and the lack of white space all count. Reading tests start from
 * objects whose constructors set recognisable defaults, which shows whether a field was replaced,
 * filled in place or left alone.
 */
using System.Numerics;
using Engine.Serialization;

namespace Engine.Tests.Serialization;

public sealed class JsonFieldsTests
{
    [Serializable]
    public sealed class ObservableListLike
    {
        /// <summary>
        /// A private field takes part because of the attribute, and is written under its own name,
        /// underscore included.
        /// </summary>
        [SerializeField] private List<int> _list = [];

        public List<int> Items => _list;
    }

    /// <summary>
    /// Dictionaries are not written as fields, so this type copies its entries to two parallel
    /// lists before writing and rebuilds them after reading. The lists matter just during those two
    /// steps; Entries holds the real data.
    /// </summary>
    [Serializable]
    public sealed class DictionaryLike : ISerializationCallbackReceiver
    {
        [SerializeField] private List<string> m_keys = [];
        [SerializeField] private List<int> m_values = [];

        public Dictionary<string, int> Entries { get; } = [];

        public int BeforeCount { get; private set; }

        public int AfterCount { get; private set; }

        public void OnBeforeSerialize()
        {
            BeforeCount++;
            // Keys and values of an unchanged dictionary enumerate in the same order, so equal
            // indexes in the two lists belong together.
            m_keys = [.. Entries.Keys];
            m_values = [.. Entries.Values];
        }

        public void OnAfterDeserialize()
        {
            AfterCount++;
            // Entries is emptied first so that the result mirrors the text and holds nothing from
            // before.
            Entries.Clear();
            for (var i = 0; i < m_keys.Count; i++)
            {
                // A key without a matching value gets 0: keys x and y with the single value 5 give
                // x = 5 and y = 0. The indexer lets a repeated key overwrite the earlier one,
                // where Add would throw.
                Entries[m_keys[i]] = i < m_values.Count ? m_values[i] : 0;
            }

            m_keys.Clear();
            m_values.Clear();
        }
    }

    [Serializable]
    public sealed class PlayerProgress
    {
        public string stepName = "";
        public int stepCount;
        public int stepDuration;
        public int status;
        /// <summary>
        /// A public field would normally be written; the attribute keeps the stopwatch out of the
        /// text.
        /// </summary>
        [NonSerialized] public System.Diagnostics.Stopwatch _stopwatch = new();
    }

    /// <summary>
    /// It carries no Serializable mark, yet it is written, because the mark is not required of the
    /// object passed in at the top.
    /// </summary>
    public sealed class PlayerProgressCollection
    {
        public List<PlayerProgress> ProgressList = [];
    }

    [Serializable]
    public class Base
    {
        public int baseField = 1;
        [SerializeField] private string _basePrivate = "p";

        public string BasePrivate => _basePrivate;
    }

    [Serializable]
    public sealed class Derived : Base
    {
        public int derivedField = 2;
    }

    public enum Mood
    {
        Calm = 0,
        /// <summary>
        /// The gap in the values makes 7 differ from the member's position, 1, so the tests can
        /// tell that the numeric value is written.
        /// </summary>
        Angry = 7,
    }

    /// <summary>
    /// Without the Serializable mark this type is left out as a field of another object, but it can
    /// still be read at the top level.
    /// </summary>
    public sealed class NotMarked
    {
        public int value = 3;
    }

    [Serializable]
    public struct Point
    {
        public int x;
        public int y;
    }

    public struct Extremes
    {
        public sbyte tiny;
        public byte octet;
        public short small;
        public ushort word;
        public int whole;
        public uint positive;
        public long big;
        public ulong huge;
        public float single;
        public double endless;
        public bool flag;
        public string? text;
        public char letter;
    }

    [Serializable]
    public sealed class Inner
    {
        public int number = 5;
        public string text = "inner";
    }

    /// <summary>
    /// Mixes fields that are written with ones that must be left out: constant, static, readonly,
    /// unmarked private and NonSerialized fields, and those typed as an unmarked class, object,
    /// Dictionary or delegate. The plain property is left out too.
    /// </summary>
    public sealed class Everything
    {
        public const int Constant = 1;
        public static int Static = 2;
        public readonly int ReadOnly = 3;
        public int publicInt = 4;
        private int _hidden = 5;
        [NonSerialized] public int excluded = 6;
        /// <summary>
        /// 2^53 + 1 is the first whole number a double cannot hold, so a detour through double
        /// would show up as 9007199254740992.
        /// </summary>
        public long big = (1L << 53) + 1;
        public float single = 1.5f;
        public float whole = 2f;
        public double precise = 0.1;
        public bool flag = true;
        public string? nothing;
        public Mood mood = Mood.Angry;
        public int[] array = [1, 2];
        public List<Inner> inners = [new Inner()];
        /// <summary>
        /// The 9 differs from the 5 that Inner sets itself, so a test can tell this instance from a
        /// freshly made one.
        /// </summary>
        public Inner nested = new() { number = 9 };
        public NotMarked notMarked = new();
        public Point point = new() { x = 1, y = 2 };
        public Vector3 position = new(1, 2, 3);
        public object? anything = 5;
        public Dictionary<string, int> dictionary = new() { ["a"] = 1 };
        public Action? callback;

        /// <summary>
        /// The field target puts the attribute on the compiler-made backing field, which is why the
        /// JSON name is &lt;AutoProperty&gt;k__BackingField and not AutoProperty.
        /// </summary>
        [field: SerializeField]
        public int AutoProperty { get; set; } = 8;

        public int Property => _hidden;
    }

    public sealed class Defaults
    {
        public int kept = 11;
        public string name = "default";
        public List<int> list = [1];
        public Inner nested = new();
    }

    [Serializable]
    public sealed class Node
    {
        /// <summary>
        /// The type can refer to itself, which lets a test build an endless chain from a single
        /// object.
        /// </summary>
        public Node? next;
    }

    public sealed class Settings
    {
        [SerializeField] private string? adjustFirstOpenEvent = null;
        [SerializeField] private float minClientVersion = 0;
        [SerializeField] private bool trackProgress = false;
        [SerializeField] private string? appStoreId = null;
        [NonSerialized] public bool PersistentProgressEnabled = true;

        public string? AdjustFirstOpenEvent => adjustFirstOpenEvent;

        public float MinClientVersion => minClientVersion;

        public bool TrackProgress => trackProgress;

        public string? AppStoreId => appStoreId;
    }

    [Serializable]
    public sealed class Envelope : ISerializationCallbackReceiver
    {
        public string inner = "";

        /// <summary>
        /// Calls the serializer again while the outer write is still under way, so any buffer
        /// shared between calls would be overwritten.
        /// </summary>
        public void OnBeforeSerialize() => inner = JsonFields.ToJson(new ObservableListLike());

        public void OnAfterDeserialize()
        {
        }
    }

    [Fact]
    public void A_callback_that_writes_json_of_its_own_meanwhile_leaves_the_outer_text_whole()
    {
        // The inner JSON is an ordinary string value to the outer object, so its quotes are
        // escaped. The second write then checks that the nested call left nothing behind.
        Assert.Equal("{\"inner\":\"{\\\"_list\\\":[]}\"}", JsonFields.ToJson(new Envelope()));
        Assert.Equal("{\"_list\":[]}", JsonFields.ToJson(new ObservableListLike()));
    }

    [Fact]
    public void The_utf8_form_hands_over_the_same_text_as_the_string_form_even_when_the_handler_writes_json_itself()
    {
        var collection = new PlayerProgressCollection();
        // The accented letter takes two bytes in UTF-8 and the emoji four, so a mix-up between
        // characters and bytes would spoil the text.
        collection.ProgressList.Add(new PlayerProgress { stepName = "Lé😀", stepCount = 1 });
        var handed = new List<string>();
        // The static lambda can capture nothing, so the list travels as the state argument. The
        // bytes are turned into a string inside the handler, after the nested write.
        JsonFields.WriteJsonUtf8(collection, handed, static (json, list) =>
        {
            // Writing JSON meanwhile must not disturb the text being handed over.
            var inner = JsonFields.ToJson(new Envelope());
            list.Add(System.Text.Encoding.UTF8.GetString(json));
            list.Add(inner);
        });
        JsonFields.WriteJsonUtf8(null, handed, static (json, list) => list.Add(System.Text.Encoding.UTF8.GetString(json)));

        // Three entries are expected: the outer text, the text made inside the handler, and the
        // word null from the second call.
        Assert.Equal([JsonFields.ToJson(collection), JsonFields.ToJson(new Envelope()), "null"], handed);
    }

    [Fact]
    public void A_private_list_marked_for_serialization_writes_as_the_stat_form()
    {
        var list = new ObservableListLike();
        list.Items.AddRange([1, 2]);
        Assert.Equal("""{"_list":[1,2]}""", JsonFields.ToJson(list));
        Assert.Equal([3, 4], JsonFields.FromJson<ObservableListLike>("""{"_list":[3,4]}""")!.Items);
    }

    [Fact]
    public void Callbacks_turn_a_dictionary_into_parallel_lists_and_back()
    {
        var dictionary = new DictionaryLike();
        dictionary.Entries["a"] = 1;
        Assert.Equal("""{"m_keys":["a"],"m_values":[1]}""", JsonFields.ToJson(dictionary));
        // The callback must run once per write; a second run would go unnoticed in the text
        // itself.
        Assert.Equal(1, dictionary.BeforeCount);

        // The value list is one short on purpose, to reach the branch that fills in 0.
        var read = JsonFields.FromJson<DictionaryLike>("""{"m_keys":["x","y"],"m_values":[5]}""")!;
        Assert.Equal(1, read.AfterCount);
        Assert.Equal(new Dictionary<string, int> { ["x"] = 5, ["y"] = 0 }, read.Entries);
    }

    [Fact]
    public void The_progress_collection_writes_in_declaration_order_without_white_space()
    {
        var collection = new PlayerProgressCollection();
        Assert.Equal("""{"ProgressList":[]}""", JsonFields.ToJson(collection));
        collection.ProgressList.Add(new PlayerProgress { stepName = "L001", stepCount = 2, stepDuration = 95, status = 0 });
        Assert.Equal("""{"ProgressList":[{"stepName":"L001","stepCount":2,"stepDuration":95,"status":0}]}""", JsonFields.ToJson(collection));
    }

    [Fact]
    public void Every_number_type_writes_its_extremes_exactly()
    {
        var extremes = new Extremes
        {
            tiny = sbyte.MinValue, octet = byte.MaxValue, small = short.MinValue, word = ushort.MaxValue, whole = int.MinValue,
            positive = uint.MaxValue, big = long.MaxValue, huge = ulong.MaxValue, single = 2f, endless = double.NegativeInfinity, letter = 'x',
        };
        // A whole float keeps its fraction, as in 2.0. JSON has no number for infinity, so it is
        // written as a quoted string, and a char becomes a string of one letter.
        Assert.Equal(
            """{"tiny":-128,"octet":255,"small":-32768,"word":65535,"whole":-2147483648,"positive":4294967295,"big":9223372036854775807,"huge":18446744073709551615,"single":2.0,"endless":"-Infinity","flag":false,"text":null,"letter":"x"}""",
            JsonFields.ToJson(extremes));
    }

    [Fact]
    public void Base_class_fields_come_first_including_marked_private_ones()
    {
        Assert.Equal("""{"baseField":1,"_basePrivate":"p","derivedField":2}""", JsonFields.ToJson(new Derived()));
        // The members come in a different order from the declared one, so they must be matched by
        // name and not by position.
        var read = JsonFields.FromJson<Derived>("""{"derivedField":20,"_basePrivate":"q","baseField":10}""")!;
        Assert.Equal((10, "q", 20), (read.baseField, read.BasePrivate, read.derivedField));
    }

    [Fact]
    public void Only_serializable_fields_of_supported_types_are_written()
    {
        var json = JsonFields.ToJson(new Everything());
        // Apart from the omitted fields, note that the enum appears as its number, a null string
        // is written as null, and Vector3 is written although it is not one of the types marked
        // here.
        Assert.Equal(
            """{"publicInt":4,"big":9007199254740993,"single":1.5,"whole":2.0,"precise":0.1,"flag":true,"nothing":null,"mood":7,"array":[1,2],"inners":[{"number":5,"text":"inner"}],"nested":{"number":9,"text":"inner"},"point":{"x":1,"y":2},"position":{"x":1.0,"y":2.0,"z":3.0},"<AutoProperty>k__BackingField":8}""",
            json);
    }

    [Fact]
    public void Everything_reads_back_from_its_own_form()
    {
        // Each value set here differs from the default in Everything, so a field that the reader
        // passed over would fail its check.
        var source = new Everything
        {
            publicInt = -4,
            big = long.MinValue,
            single = float.NaN,
            precise = double.MaxValue,
            flag = false,
            nothing = "now something",
            mood = Mood.Calm,
            array = [],
            inners = [new Inner { number = 1, text = "a" }, new Inner { number = 2, text = "b" }],
            nested = new Inner { number = -1, text = "é\"\n" },
            point = new Point { x = -5, y = 6 },
            position = new Vector3(0.25f, -1, 1e-7f),
            AutoProperty = 80,
        };
        var read = JsonFields.FromJson<Everything>(JsonFields.ToJson(source))!;
        Assert.Equal(-4, read.publicInt);
        Assert.Equal(long.MinValue, read.big);
        Assert.True(float.IsNaN(read.single));
        Assert.Equal(double.MaxValue, read.precise);
        Assert.False(read.flag);
        Assert.Equal("now something", read.nothing);
        Assert.Equal(Mood.Calm, read.mood);
        Assert.Empty(read.array);
        Assert.Equal(["a", "b"], read.inners.Select(i => i.text));
        Assert.Equal((-1, "é\"\n"), (read.nested.number, read.nested.text));
        Assert.Equal((-5, 6), (read.point.x, read.point.y));
        Assert.Equal(new Vector3(0.25f, -1, 1e-7f), read.position);
        Assert.Equal(80, read.AutoProperty);
        // Comparing the two texts also covers fields not checked one by one, such as whole.
        Assert.Equal(JsonFields.ToJson(source), JsonFields.ToJson(read));
    }

    [Fact]
    public void Missing_members_keep_the_defaults_and_unknown_members_are_skipped()
    {
        // The unknown members hold nested objects and arrays, and a known member sits between
        // them. The reader must skip each one to its matching end to find name.
        var read = JsonFields.FromJson<Defaults>("""{"unknown":{"deep":[1,{"x":[]}]},"name":"set","other":[1,2,3],"more":null}""")!;
        Assert.Equal(11, read.kept);
        Assert.Equal("set", read.name);
        Assert.Equal([1], read.list);
        Assert.Equal(5, read.nested.number);
    }

    [Fact]
    public void A_nested_object_made_by_the_constructor_is_filled_in_place()
    {
        var read = JsonFields.FromJson<Defaults>("""{"nested":{"number":6}}""")!;
        // The text mentions just number, so the other value comes from the constructor.
        Assert.Equal((6, "inner"), (read.nested.number, read.nested.text));
    }

    [Fact]
    public void Values_that_do_not_fit_leave_the_field_alone()
    {
        // Each member has a value its field cannot take: 1.5 has a fraction and big is a long,
        // Nope is no member of Mood, and point is a struct that cannot be null.
        var read = JsonFields.FromJson<Everything>(
            """{"publicInt":"x","big":1.5,"flag":{"a":1},"array":5,"nested":[1],"mood":"Nope","point":null,"inners":[1,{"number":3},"x",null]}""")!;
        var defaults = new Everything();
        Assert.Equal(defaults.publicInt, read.publicInt);
        Assert.Equal(defaults.big, read.big);
        Assert.True(read.flag);
        Assert.Equal([1, 2], read.array);
        Assert.Equal(9, read.nested.number);
        Assert.Equal(Mood.Angry, read.mood);
        // 4294967296 is 2^32. Cut down to 32 bits it would become 0, which is Calm, so getting
        // Angry shows that the range is checked first.
        Assert.Equal(Mood.Angry, JsonFields.FromJson<Everything>("{\"mood\":4294967296}")!.mood);
        Assert.Equal((1, 2), (read.point.x, read.point.y));
        // Unfit list elements are dropped while null is kept: of 1, an object, "x" and null, the
        // object and the null remain. The 0 here stands for that null element.
        Assert.Equal([3, 0], read.inners.Select(i => i?.number ?? 0));
        Assert.Null(read.inners[1]);
    }

    [Fact]
    public void Lenient_conversions_are_accepted()
    {
        // Conversions that lose nothing are allowed: digits in quotes become a number, 3.0 fits a
        // long as it has no fraction, 0 means false, an enum may be given by name, and a number
        // becomes text.
        var read = JsonFields.FromJson<Everything>("""{"publicInt":"12","big":3.0,"flag":0,"mood":"Calm","single":"Infinity","nothing":42}""")!;
        Assert.Equal(12, read.publicInt);
        Assert.Equal(3L, read.big);
        Assert.False(read.flag);
        Assert.Equal(Mood.Calm, read.mood);
        Assert.Equal(float.PositiveInfinity, read.single);
        Assert.Equal("42", read.nothing);
    }

    [Fact]
    public void Null_members_set_reference_fields_to_null()
    {
        // An explicit null differs from a missing member: it overwrites the default that the
        // constructor set.
        var read = JsonFields.FromJson<Defaults>("""{"name":null,"list":null,"nested":null}""")!;
        Assert.Null(read.name);
        Assert.Null(read.list);
        Assert.Null(read.nested);
        Assert.Equal("""{"kept":11,"name":null,"list":null,"nested":null}""", JsonFields.ToJson(read));
    }

    [Fact]
    public void Private_fields_named_by_json_key_read_the_handshake_settings()
    {
        // The third member names a NonSerialized field and the fourth matches no field at all;
        // both must be ignored without an error.
        var read = JsonFields.FromJson<Settings>("""{"minClientVersion":1.2,"trackProgress":true,"PersistentProgressEnabled":false,"liveTuneEnabled":true}""")!;
        Assert.Equal(1.2f, read.MinClientVersion);
        Assert.True(read.TrackProgress);
        Assert.Null(read.AppStoreId);
        Assert.Null(read.AdjustFirstOpenEvent);
        // The text says false, so the value true shows that the attribute blocks reading as well
        // as writing.
        Assert.True(read.PersistentProgressEnabled);
    }

    [Fact]
    public void Overwrite_keeps_what_the_text_does_not_mention()
    {
        // Both values differ from the constructor's 11 and "default", so the check would notice if
        // the target had been reset before being filled.
        var target = new Defaults { kept = 1, name = "mine" };
        JsonFields.FromJsonOverwrite("""{"kept":2}""", target);
        Assert.Equal((2, "mine"), (target.kept, target.name));
    }

    [Fact]
    public void Top_level_structs_and_collections_work()
    {
        Assert.Equal("""{"x":1,"y":2}""", JsonFields.ToJson(new Point { x = 1, y = 2 }));
        Assert.Equal(3, JsonFields.FromJson<Point>("""{"x":3}""").x);
        Assert.Equal("[1,2]", JsonFields.ToJson(new List<int> { 1, 2 }));
        Assert.Equal([5, 6], JsonFields.FromJson<List<int>>("[5,6]")!);
        // An empty object is still an object: the constructor runs and its default of 3 stays.
        Assert.Equal(3, JsonFields.FromJson<NotMarked>("{}")!.value);
    }

    /// <summary>
    /// No text, empty text and the JSON word null give the same result, so a caller gets null and
    /// not a parse exception.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("null")]
    public void Nothing_reads_as_null(string? json) => Assert.Null(JsonFields.FromJson<Defaults>(json));

    [Fact]
    public void Malformed_text_or_the_wrong_kind_of_value_throws_a_parse_exception()
    {
        var malformed = Assert.Throws<JsonParseException>(() => JsonFields.FromJson<Defaults>("""{"kept":}"""));
        // Positions count from 0: the brace is 0, the quoted name takes 1 to 6 and the colon is 7,
        // so the closing brace found in place of a value is at 8.
        Assert.Equal(8, malformed.Position);
        // This text is valid JSON, but an array cannot fill an object with fields. The next case
        // has a complete value followed by more text.
        Assert.Throws<JsonParseException>(() => JsonFields.FromJson<Defaults>("[1]"));
        Assert.Throws<JsonParseException>(() => JsonFields.FromJson<Defaults>("{} {}"));
    }

    [Fact]
    public void A_reference_cycle_is_reported_instead_of_overflowing_the_stack()
    {
        var node = new Node();
        node.next = node;
        // A stack overflow would end the whole test process and cannot be caught, so the writer
        // has to stop by itself with an ordinary exception.
        Assert.Throws<InvalidOperationException>(() => JsonFields.ToJson(node));
    }

    [Fact]
    public void Null_writes_null_and_unsupported_types_are_refused()
    {
        Assert.Equal("null", JsonFields.ToJson(null));
        Assert.Throws<ArgumentException>(() => JsonFields.ToJson(new Action(() => { })));
        // IDisposable is an interface, so there is no constructor that could make an object to
        // fill.
        Assert.Throws<ArgumentException>(() => JsonFields.FromJson<IDisposable>("{}"));
    }

    [Fact]
    public void Field_lists_are_built_safely_from_many_threads()
    {
        var results = new string[16];
        // Each iteration writes to its own slot, so the array needs no lock, and each serializes
        // its own object. What the threads have in common is the serializer's knowledge of the
        // type.
        Parallel.For(0, results.Length, i => results[i] = JsonFields.ToJson(new Everything()));
        Assert.All(results, r => Assert.Equal(results[0], r));
    }
}
