/*
 * Checks the Lua pb module against the generated protobuf classes, which act as the second
 * opinion: bytes encoded in Lua are parsed in C#, and bytes written in C# are decoded in Lua.
 * Other tests cover defaults, enums, packed and oneof fields, malformed input, the nesting limit,
 * and loading, listing and clearing descriptor sets. Each test makes its own PbLuaState, passes
 * bytes through Lua globals and lets the shared eq and failure helpers raise an error in the
 * script, which fails the C# test.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Orvenkit.Tests.Lua.Fixtures;
using Orvenkit.Tests.Lua.Fixtures.Legacy;

namespace Orvenkit.Tests.Lua;

public class PbModuleTests
{
    /// <summary>
    /// The Lua form of ExpectedTable; the two must be changed together. The id is 2^53 + 1, which a
    /// double cannot hold, so it shows that integers stay integers. Suits are given both by name
    /// and by number, and the avatar holds bytes that are not valid UTF-8.
    /// </summary>
    private const string TableLiteral = @"{
  room = 'hall-1',
  seats = {
    { index = 1,
      player = { id = 9007199254740993, name = 'Ann ✓', scores = { 10, -20, 30 }, tags = { 'a', 'b' },
        chips = { gold = 5000000000, silver = 0 },
        favourites = { [3] = { suit = 'HEARTS', rank = 12 }, [-1] = { suit = 2, rank = 1 } },
        best = { suit = 'SPADES', rank = 14 }, suits = { 'CLUBS', 4 },
        email = 'ann@example.org', avatar = '\0\255\0' },
      hand = { { suit = 'DIAMONDS', rank = 7 }, { rank = 2 } } },
    { index = 2 },
  },
  notes = { [-1] = 'max', [7] = 'seven' },
}";

    /// <summary>
    /// The same data as TableLiteral in generated classes. Lua's note key -1 appears here as
    /// ulong.MaxValue because the 64 bits are the same, suit 2 is Diamonds and suit 4 is Spades.
    /// </summary>
    private static Table ExpectedTable() => new()
    {
        Room = "hall-1",
        Seats =
        {
            new Seat
            {
                Index = 1,
                Player = new Player
                {
                    Id = 9007199254740993,
                    Name = "Ann ✓",
                    Scores = { 10, -20, 30 },
                    Tags = { "a", "b" },
                    Chips = { ["gold"] = 5000000000, ["silver"] = 0 },
                    Favourites =
                    {
                        [3] = new Card { Suit = Suit.Hearts, Rank = 12 },
                        [-1] = new Card { Suit = Suit.Diamonds, Rank = 1 },
                    },
                    Best = new Card { Suit = Suit.Spades, Rank = 14 },
                    Suits = { Suit.Clubs, Suit.Spades },
                    Email = "ann@example.org",
                    Avatar = ByteString.CopyFrom(0x00, 0xFF, 0x00),
                },
                Hand = { new Card { Suit = Suit.Diamonds, Rank = 7 }, new Card { Rank = 2 } },
            },
            new Seat { Index = 2 },
        },
        Notes = { [ulong.MaxValue] = "max", [7] = "seven" },
    };

    [Fact]
    public void LuaEncodedBytesParseWithTheGeneratedClass()
    {
        using var state = new PbLuaState().LoadFixtures();
        state.Run($"bytes = pb.encode('orvenkit.table.Table', {TableLiteral})");

        // Messages are compared and not bytes, since protobuf leaves the order of map entries open
        // and two correct encodings may differ.
        Assert.Equal(ExpectedTable(), Table.Parser.ParseFrom(state.GetBytes("bytes")));
    }

    [Fact]
    public void GeneratedBytesDecodeToTheExpectedTable()
    {
        using var state = new PbLuaState().LoadFixtures();
        state.SetBytes("bytes", ExpectedTable().ToByteArray());
        // The type name has a leading dot here and none in the encoding test; both forms are
        // accepted. An absent message or oneof member reads as nil, while an empty repeated field
        // still gives a table, so scripts can take its length without a check.
        state.Run(@"
            local t = pb.decode('.orvenkit.table.Table', bytes)
            eq(t.room, 'hall-1', 'room')
            eq(#t.seats, 2, 'seats')
            local s = t.seats[1]
            eq(s.index, 1, 'index')
            local p = s.player
            eq(p.id, 9007199254740993, 'id')
            eq(p.name, 'Ann ✓', 'name')
            eq(table.concat(p.scores, ','), '10,-20,30', 'scores')
            eq(math.type(p.scores[2]), 'integer', 'score kind')
            eq(table.concat(p.tags, ','), 'a,b', 'tags')
            eq(p.chips.gold, 5000000000, 'gold')
            eq(p.chips.silver, 0, 'silver')
            eq(p.favourites[3].suit, 'HEARTS', 'favourite 3')
            eq(p.favourites[-1].rank, 1, 'favourite -1')
            eq(p.best.rank, 14, 'best')
            eq(p.suits[1], 'CLUBS', 'suit 1')
            eq(p.suits[2], 'SPADES', 'suit 2')
            eq(p.email, 'ann@example.org', 'email')
            eq(p.phone, nil, 'phone')
            eq(p.avatar, '\0\255\0', 'avatar')
            eq(#s.hand, 2, 'hand')
            eq(s.hand[2].suit, 'SUIT_NONE', 'default suit')
            eq(t.seats[2].player, nil, 'absent player')
            eq(#t.seats[2].hand, 0, 'empty hand')
            eq(t.notes[-1], 'max', 'uint64 key')
            eq(t.notes[7], 'seven', 'note')");
    }

    [Fact]
    public void EveryScalarKindRoundTrips()
    {
        // The values sit at the edges of their types, where a wrong width or sign would show: the
        // smallest int32 and int64, the largest uint32 and uint64. Maybe is set to 0 explicitly,
        // which an optional field must keep apart from not being set.
        var expected = new Scalars
        {
            I32 = int.MinValue, I64 = long.MinValue, U32 = uint.MaxValue, U64 = ulong.MaxValue,
            S32 = -5, S64 = -6_000_000_000, F32 = 4_000_000_000, F64 = 0x8000_0000_0000_0001,
            Sf32 = -7, Sf64 = long.MaxValue, Flag = true, Ratio = 0.25f, Amount = -1.5e300,
            Text = "中文 text", Blob = ByteString.CopyFrom(0x00, 0xFF, 0x7F, 0x00), Suit = Suit.Spades, Maybe = 0,
        };
        using var state = new PbLuaState().LoadFixtures();
        // Lua has only signed 64-bit integers, so the unsigned ones are written by their bits: -1
        // stands for ulong.MaxValue and math.mininteger + 1 for 0x8000000000000001.
        state.Run(@"
            bytes = pb.encode('orvenkit.table.Scalars', {
              i32 = -2147483648, i64 = math.mininteger, u32 = 4294967295, u64 = -1,
              s32 = -5, s64 = -6000000000, f32 = 4000000000, f64 = math.mininteger + 1,
              sf32 = -7, sf64 = math.maxinteger, flag = true, ratio = 0.25, amount = -1.5e300,
              text = '中文 text', blob = '\0\255\127\0', suit = 'SPADES', maybe = 0 })");
        Assert.Equal(expected, Scalars.Parser.ParseFrom(state.GetBytes("bytes")));

        // Decoding starts from the bytes of the generated class and not from those Lua made, so a
        // mistake shared by both Lua directions cannot hide.
        state.SetBytes("bytes", expected.ToByteArray());
        state.Run(@"
            local t = pb.decode('orvenkit.table.Scalars', bytes)
            eq(t.i32, -2147483648, 'i32'); eq(t.i64, math.mininteger, 'i64')
            eq(t.u32, 4294967295, 'u32'); eq(t.u64, -1, 'u64 keeps its bits')
            eq(t.s32, -5, 's32'); eq(t.s64, -6000000000, 's64')
            eq(t.f32, 4000000000, 'f32'); eq(t.f64, math.mininteger + 1, 'f64')
            eq(t.sf32, -7, 'sf32'); eq(t.sf64, math.maxinteger, 'sf64')
            eq(t.flag, true, 'flag'); eq(t.ratio, 0.25, 'ratio'); eq(t.amount, -1.5e300, 'amount')
            eq(t.text, '中文 text', 'text'); eq(t.blob, '\0\255\127\0', 'blob')
            eq(t.suit, 'SPADES', 'suit'); eq(t.maybe, 0, 'optional set to zero')");
    }

    [Fact]
    public void AbsentFieldsDecodeToTheirDefaults()
    {
        using var state = new PbLuaState().LoadFixtures();
        // Only the id goes on the wire, so the other values the script sees come from defaults
        // declared in the descriptor.
        state.SetBytes("legacy", new Options { Id = 3 }.ToByteArray());
        // An empty string and a missing second argument both count as a message without fields.
        // Decoding into a given table fills only what is missing: level stays 99 although its
        // default is 7, title becomes 'lobby', and a key that is no field is left alone.
        state.Run(@"
            local s = pb.decode('orvenkit.table.Scalars', '')
            eq(s.i32, 0, 'int'); eq(s.u64, 0, 'uint64'); eq(s.flag, false, 'bool')
            eq(s.ratio, 0.0, 'float'); eq(s.text, '', 'string'); eq(s.blob, '', 'bytes')
            eq(s.suit, 'SUIT_NONE', 'enum'); eq(s.maybe, nil, 'proto3 optional')
            local p = pb.decode('orvenkit.table.Player')
            eq(p.best, nil, 'message'); eq(p.email, nil, 'oneof'); eq(p.phone, nil, 'oneof')
            eq(next(p.scores), nil, 'repeated'); eq(next(p.chips), nil, 'map')

            local o = pb.decode('orvenkit.legacy.Options', legacy)
            eq(o.id, 3, 'required'); eq(o.level, 7, 'level'); eq(o.title, 'lobby', 'title')
            eq(o.sound, true, 'sound'); eq(o.speed, 1.5, 'speed'); eq(o.mode, 'CLASSIC', 'first value')
            eq(o.fallback, 'TURBO', 'declared enum default'); eq(o.key, 'a\0\255', 'escaped bytes')
            eq(o.scale, -math.huge, 'inf'); eq(o.big, 0, 'zero')

            local into = { kept = 'yes', level = 99 }
            local same = pb.decode('orvenkit.legacy.Options', legacy, into)
            assert(same == into, 'decodes into the given table')
            eq(into.kept, 'yes', 'other keys kept'); eq(into.level, 99, 'keys the bytes do not carry are kept')
            eq(into.title, 'lobby', 'absent filled')");
    }

    [Fact]
    public void EnumsGoByNameOrNumber()
    {
        using var state = new PbLuaState().LoadFixtures();
        // The cast makes a number that no Suit has, as a sender with a newer enum might.
        state.SetBytes("unknown", new Card { Suit = (Suit)42 }.ToByteArray());
        // A name and its number must give identical bytes, so HEARTS and 3 are interchangeable. A
        // number without a name is handed to the script as it is, and pb.enum answers nil for
        // anything it does not know instead of raising an error.
        state.Run(@"
            local byName = pb.encode('orvenkit.table.Card', { suit = 'HEARTS' })
            local byNumber = pb.encode('orvenkit.table.Card', { suit = 3 })
            eq(byName, byNumber, 'same bytes')
            eq(pb.decode('orvenkit.table.Card', byName).suit, 'HEARTS', 'decoded name')
            eq(pb.decode('orvenkit.table.Card', unknown).suit, 42, 'unknown number stays a number')
            eq(pb.enum('orvenkit.table.Suit', 'SPADES'), 4, 'number of a name')
            eq(pb.enum('.orvenkit.table.Suit', 2), 'DIAMONDS', 'name of a number')
            eq(pb.enum('orvenkit.table.Suit', 'JOKER'), nil, 'unknown name')
            eq(pb.enum('orvenkit.table.Suit', 9), nil, 'unknown number')
            eq(pb.enum('no.Such', 1), nil, 'unknown enum')");
    }

    [Fact]
    public void RepeatedScalarsReadPackedOrNot()
    {
        using var state = new PbLuaState().LoadFixtures();
        // Descriptor options decide the form on the wire, so the two lists are written differently
        // although the script gives both in the same way.
        state.Run("bytes = pb.encode('orvenkit.legacy.Options', { id = 1, unpacked = { 1, 2, 300 }, packed = { 4, 5 } })");
        byte[] bytes = state.GetBytes("bytes");
        var parsed = Options.Parser.ParseFrom(bytes);
        Assert.Equal(new[] { 1, 2, 300 }, parsed.Unpacked);
        Assert.Equal(new[] { 4, 5 }, parsed.Packed);
        // Field 10 goes unpacked (one tag per element), field 11 packed (one length-delimited run).
        Assert.Equal(3, bytes.Count(b => b == (10 << 3 | 0)));
        // The packed field's tag byte is 11 * 8 + 2 = 90. The unpacked tag is 10 * 8 = 80 and
        // occurs three times, once for each of 1, 2 and 300; no value byte in this message is 80,
        // so the count is exact.
        Assert.Contains((byte)(11 << 3 | 2), bytes);

        // The other form of each, as another writer may send them.
        var buffer = new MemoryStream();
        var output = new CodedOutputStream(buffer);
        output.WriteTag(10, WireFormat.WireType.LengthDelimited);
        // WriteBytes puts the length 2 in front, then the bytes 1 and 2. Each is a complete
        // one-byte varint, so this is a valid packed run.
        output.WriteBytes(ByteString.CopyFrom(1, 2));
        output.WriteTag(11, WireFormat.WireType.Varint);
        output.WriteInt32(7);
        // An unpacked list repeats its tag before each element.
        output.WriteTag(11, WireFormat.WireType.Varint);
        output.WriteInt32(8);
        // The output stream buffers, so without the flush the memory stream could still lack the
        // bytes.
        output.Flush();
        state.SetBytes("swapped", buffer.ToArray());
        // A reader has to accept both forms whatever the descriptor says, and must append the
        // separate elements to one list.
        state.Run(@"
            local o = pb.decode('orvenkit.legacy.Options', swapped)
            eq(table.concat(o.unpacked, ','), '1,2', 'packed into unpacked')
            eq(table.concat(o.packed, ','), '7,8', 'unpacked into packed')
            local p = pb.decode('orvenkit.table.Player', pb.encode('orvenkit.table.Player', { scores = { 1, 2, 3 } }))
            eq(table.concat(p.scores, ','), '1,2,3', 'proto3 packed')");
    }

    [Fact]
    public void OneofKeepsOnlyTheMemberSet()
    {
        using var state = new PbLuaState().LoadFixtures();
        state.Run("bytes = pb.encode('orvenkit.table.Player', { phone = 5551234 })");
        Player player = Player.Parser.ParseFrom(state.GetBytes("bytes"));
        Assert.Equal(Player.ContactOneofCase.Phone, player.ContactCase);

        // The last member on the wire wins, as with the generated class.
        var buffer = new MemoryStream();
        // Two messages written one after the other read as one merged message. This puts both
        // oneof members on the wire, which a single generated Player could not do.
        new Player { Email = "a@b" }.WriteTo(buffer);
        new Player { Phone = 7 }.WriteTo(buffer);
        state.SetBytes("both", buffer.ToArray());
        // Decoding and encoding differ on purpose in what they accept: bytes with both members
        // keep the later one, but a Lua table with both has no order to choose by and is refused.
        state.Run(@"
            local p = pb.decode('orvenkit.table.Player', both)
            eq(p.phone, 7, 'phone'); eq(p.email, nil, 'email dropped')
            local message = failure(pb.encode, 'orvenkit.table.Player', { email = 'x', phone = 1 })
            assert(message:find('more than one member', 1, true), message)");
    }

    [Fact]
    public void UnknownFieldsAreSkipped()
    {
        using var state = new PbLuaState().LoadFixtures();
        var buffer = new MemoryStream();
        var output = new CodedOutputStream(buffer);
        // Field 99 comes first, so the decoder must use its length to step over the text before it
        // can find rank. Field 98 then needs a skip of exactly eight bytes.
        output.WriteTag(99, WireFormat.WireType.LengthDelimited);
        output.WriteString("from a newer server");
        output.WriteTag(2, WireFormat.WireType.Varint);
        output.WriteInt32(11);
        output.WriteTag(98, WireFormat.WireType.Fixed64);
        output.WriteFixed64(1);
        output.WriteTag(1, WireFormat.WireType.Fixed32); // a known field with another wire type
        output.WriteFixed32(3);
        output.Flush();
        state.SetBytes("bytes", buffer.ToArray());
        // Suit arrived as four fixed bytes where a varint is declared. It is skipped like an
        // unknown field, so it falls back to the default and the message is not refused.
        state.Run(@"
            local c = pb.decode('orvenkit.table.Card', bytes)
            eq(c.rank, 11, 'rank'); eq(c.suit, 'SUIT_NONE', 'suit sent with another wire type')");
    }

    /// <summary>
    /// The malformed rows break the wire format in three ways: '\8' is a tag for field 1 with no
    /// value after it; '\26\5ab' announces five bytes for field 3 and brings two; the last is a
    /// varint longer than the ten bytes allowed. The 2^31 row is a float with a whole value, so it
    /// passes the integer check and fails on range. The row where n.next is n would recurse without
    /// end if depth were not limited.
    /// </summary>
    [Theory]
    [InlineData("pb.encode('no.Such', {})", "pb.encode: unknown type 'no.Such'")]
    [InlineData("pb.decode('no.Such', '')", "pb.decode: unknown type 'no.Such'")]
    [InlineData("pb.encode('orvenkit.table.Card', 'x')", "table expected for 'orvenkit.table.Card', got string")]
    [InlineData("pb.encode('orvenkit.table.Card', { rank = 'high' })", "field 'orvenkit.table.Card.rank': integer expected, got string")]
    [InlineData("pb.encode('orvenkit.table.Card', { rank = 1.5 })", "field 'orvenkit.table.Card.rank': integer expected, got 1.5")]
    [InlineData("pb.encode('orvenkit.table.Card', { rank = 2^31 })", "2147483648 is out of range for Int32")]
    [InlineData("pb.encode('orvenkit.table.Scalars', { u32 = -1 })", "-1 is out of range for UInt32")]
    [InlineData("pb.encode('orvenkit.table.Card', { suit = 'JOKER' })", "'JOKER' is not a value of enum 'orvenkit.table.Suit'")]
    [InlineData("pb.encode('orvenkit.table.Scalars', { flag = 1 })", "boolean expected, got number")]
    [InlineData("pb.encode('orvenkit.table.Scalars', { text = 5 })", "string expected, got number")]
    [InlineData("pb.encode('orvenkit.table.Player', { scores = 5 })", "field 'orvenkit.table.Player.scores': table expected, got number")]
    [InlineData("pb.encode('orvenkit.table.Player', { scores = { 1, nil, 3 } })", "no value at index 2")]
    [InlineData("pb.encode('orvenkit.table.Player', { chips = { [1] = 2 } })", "field 'orvenkit.table.Player.ChipsEntry.key': string expected, got number")]
    [InlineData("pb.decode('orvenkit.table.Card', '\\8')", "pb.decode: malformed bytes for 'orvenkit.table.Card'")]
    [InlineData("pb.decode('orvenkit.table.Player', '\\26\\5ab')", "pb.decode: malformed bytes for 'orvenkit.table.Player'")]
    [InlineData("pb.decode('orvenkit.table.Card', '\\255\\255\\255\\255\\255\\255\\255\\255\\255\\255\\1')", "malformed bytes")]
    [InlineData("pb.decode('orvenkit.table.Card', {})", "byte string expected for 'orvenkit.table.Card', got table")]
    [InlineData("pb.encode(nil, {})", "pb.encode: type name expected, got nil")]
    [InlineData("local n = {} n.next = n; pb.encode('orvenkit.table.Node', n)", "nested deeper than 100 levels")]
    [InlineData("for k in pb.fields('no.Such') do end", "pb.fields: unknown type 'no.Such'")]
    public void BadInputRaisesACatchableError(string call, string fragment)
    {
        using var state = new PbLuaState().LoadFixtures();
        object[] result = state.Run($"return pcall(function() {call} end)");

        Assert.Equal(false, result[0]);
        string message = Assert.IsType<string>(result[1]);
        Assert.Contains(fragment, message);
        // Raised at the script's own line, as error() would.
        Assert.StartsWith("[string \"chunk\"]:1:", message);
        // Runs on the state that just failed, to show that a refused call leaves nothing half done
        // behind for the next one.
        state.Run("eq(pb.decode('orvenkit.table.Card', pb.encode('orvenkit.table.Card', { rank = 4 })).rank, 4, 'still works')");
    }

    [Fact]
    public void NestingIsLimitedBothWays()
    {
        // Builds the chain from its tail: Chain(3) gives values 2, 1, 0 from the outside in. The
        // length counts the outermost message too, so 100 is the longest that fits.
        Node Chain(int length)
        {
            var head = new Node { Value = 0 };
            for (int i = 1; i < length; i++) head = new Node { Value = i, Next = head };
            return head;
        }
        using var state = new PbLuaState().LoadFixtures();
        state.SetBytes("fits", Chain(100).ToByteArray());
        state.SetBytes("deep", Chain(101).ToByteArray());
        // The decoded chain is counted to make sure nothing was cut off at the limit. On the
        // encoding side the loop hangs 100 tables below the first, which makes 101 levels, one too
        // many.
        state.Run(@"
            local n = pb.decode('orvenkit.table.Node', fits)
            local length = 0
            while n do length = length + 1; n = n.next end
            eq(length, 100, 'chain')
            local message = failure(pb.decode, 'orvenkit.table.Node', deep)
            assert(message:find('nested deeper than 100 levels', 1, true), message)
            local t = {}
            local head = t
            for i = 1, 100 do t.next = { value = i }; t = t.next end
            message = failure(pb.encode, 'orvenkit.table.Node', head)
            assert(message:find('nested deeper than 100 levels', 1, true), message)");
    }

    [Fact]
    public void ASetMayImportFilesLoadedBefore()
    {
        // No fixtures are loaded, so the import of the table file really is missing at first.
        using var state = new PbLuaState();
        state.SetBytes("common", PbLuaState.SetOf(TableCommonReflection.Descriptor));
        state.SetBytes("table", PbLuaState.SetOf(TableReflection.Descriptor));
        // A failed load returns false and a message, raises nothing and adds no type. After the
        // common file is in, the same bytes load, and hand uses the Card type that came with the
        // earlier set.
        state.Run(@"
            local ok, message = pb.load(table)
            eq(ok, false, 'without its import')
            assert(message:find('table_common.proto', 1, true), message)
            eq(pb.type('orvenkit.table.Player'), nil, 'nothing added')
            assert(pb.load(common))
            assert(pb.load(table))
            eq(pb.decode('orvenkit.table.Seat', pb.encode('orvenkit.table.Seat', { hand = { { rank = 3 } } })).hand[1].rank, 3, 'imported type')");
    }

    [Fact]
    public void WellKnownImportsNeedNotBeInTheSet()
    {
        using var state = new PbLuaState();
        // The set names the timestamp file as an import but does not contain it, and nothing
        // loaded it before. Loading can only succeed if pb supplies that file itself.
        state.SetBytes("set", SetOf(File("stamp.proto", "Stamped", ".google.protobuf.Timestamp", "google/protobuf/timestamp.proto")));
        state.Run(@"
            assert(pb.load(set))
            local t = pb.decode('x.Stamped', pb.encode('x.Stamped', { value = { seconds = 1700000000, nanos = 5 } }))
            eq(t.value.seconds, 1700000000, 'seconds'); eq(t.value.nanos, 5, 'nanos')");
    }

    [Fact]
    public void AFaultySetIsRefusedAndLosesNothing()
    {
        // The capture must be in place before the loads below, since its log is checked at the
        // end.
        using var capture = new Orvenkit.Tests.Diag.LogCapture(quiet: true);
        using var state = new PbLuaState().LoadFixtures();
        // The field's type is declared nowhere, so the set parses but cannot be resolved.
        state.SetBytes("unresolved", SetOf(File("broken.proto", "Broken", ".x.Missing")));
        // Declares orvenkit.table.Card a second time from another file. Its import and its enum
        // type do resolve, so the duplicate name is the one thing left to refuse.
        state.SetBytes("clash", SetOf(File("clash.proto", "Card", ".orvenkit.table.Suit", "table_common.proto", package: "orvenkit.table")));
        // The cases fail at different stages: bytes that do not parse, a value that is no byte
        // string, a type that cannot be found, and a name already taken. Afterwards the fixture
        // types must still encode and decode, because a refused set may not replace or remove what
        // was loaded.
        state.Run(@"
            local cases = {
              { '\10\200garbage', 'pb.load: not a descriptor set' },
              { 42, 'pb.load: descriptor set bytes expected, got number' },
              { unresolved, 'x.Missing' },
              { clash, 'orvenkit.table.Card is declared in both' },
            }
            for _, case in ipairs(cases) do
              local ok, message = pb.load(case[1])
              eq(ok, false, 'refused')
              assert(message:find(case[2], 1, true), message)
            end
            eq(pb.type('orvenkit.table.Card'), '.orvenkit.table.Card', 'kept')
            eq(pb.decode('orvenkit.table.Card', pb.encode('orvenkit.table.Card', { rank = 4 })).rank, 4, 'still works')
            eq(pb.type('x.Broken'), nil, 'nothing of the faulty set')");

        // The message goes to the log as a warning as well as to the script, so a caller that
        // ignores the result still leaves a trace.
        Assert.True(capture.Has(Orvenkit.Engine.EngineLogKind.Warning, "pb.load: not a descriptor set"));
        Assert.True(capture.Has(Orvenkit.Engine.EngineLogKind.Warning, "x.Missing"));
    }

    // A file of one message with one message field "value" of the given type.
    private static FileDescriptorProto File(string name, string message, string fieldType, string? import = null, string package = "x")
    {
        var file = new FileDescriptorProto
        {
            Name = name,
            Package = package,
            Syntax = "proto3",
            MessageType =
            {
                new DescriptorProto
                {
                    Name = message,
                    Field =
                    {
                        new FieldDescriptorProto
                        {
                            // The kind is taken from the type name: one ending in "Suit" becomes
                            // an enum field and any other a message field. A new enum type passed
                            // in here needs that condition extended.
                            Name = "value", Number = 1, JsonName = "value", TypeName = fieldType,
                            Type = fieldType.EndsWith("Suit") ? FieldDescriptorProto.Types.Type.Enum : FieldDescriptorProto.Types.Type.Message,
                            Label = FieldDescriptorProto.Types.Label.Optional,
                        },
                    },
                },
            },
        };
        // Without this entry a type from another file would not count as visible to this one.
        if (import is not null) file.Dependency.Add(import);
        return file;
    }

    /// <summary>
    /// Takes file messages built by hand, where PbLuaState.SetOf takes the descriptors of generated
    /// classes; this way a set can hold faults that no generated class would have.
    /// </summary>
    private static byte[] SetOf(params FileDescriptorProto[] files)
    {
        var set = new FileDescriptorSet();
        set.File.Add(files);
        return set.ToByteArray();
    }

    [Fact]
    public void TypesCanBeListedAndCleared()
    {
        using var state = new PbLuaState().LoadFixtures();
        // Clearing one type removes the file that declares it and the files that import it:
        // Options takes Mode along, and Card takes Player. A later clear of the same name returns
        // false, and a clear without a name empties the state. pb.types() returns an iterator, so
        // the second pair of brackets asks it for its first entry and gets nil.
        state.Run(@"
            local name, basename, kind = pb.type('.orvenkit.table.Player')
            eq(name, '.orvenkit.table.Player', 'name'); eq(basename, 'Player', 'basename'); eq(kind, 'message', 'kind')
            eq(select(3, pb.type('orvenkit.legacy.Mode')), 'enum', 'enum kind')
            eq(pb.type('orvenkit.table.Nothing'), nil, 'unknown')
            local seen = {}
            for name, _, kind in pb.types() do seen[name] = kind end
            eq(seen['.orvenkit.table.Suit'], 'enum', 'listed enum'); eq(seen['.orvenkit.table.Player.ChipsEntry'], 'message', 'nested')
            local fields = {}
            for name, number, type, default, label, oneof in pb.fields('orvenkit.table.Player') do
              fields[#fields + 1] = table.concat({ name, number, type, label, oneof or '-' }, ' ')
            end
            eq(fields[5], 'chips 5 .orvenkit.table.Player.ChipsEntry map -', 'map field')
            eq(fields[3], 'scores 3 int32 packed -', 'packed field')
            eq(fields[10], 'phone 10 int64 optional contact', 'oneof field')

            eq(pb.clear('orvenkit.legacy.Options'), true, 'cleared')
            eq(pb.type('orvenkit.legacy.Mode'), nil, 'its file is gone')
            assert(pb.type('orvenkit.table.Player'), 'others stay')
            eq(pb.clear('orvenkit.table.Card'), true, 'cleared the common file')
            eq(pb.type('orvenkit.table.Player'), nil, 'and what imports it')
            eq(pb.clear('orvenkit.table.Card'), false, 'already gone')
            pb.clear()
            eq(pb.types()(), nil, 'nothing left')");
    }

    [Fact]
    public void EachStateHasItsOwnTypes()
    {
        using var first = new PbLuaState().LoadFixtures();
        using var second = new PbLuaState();
        // Opens pb again on the first state only, so the checks below also show that this neither
        // lost its types nor passed them to the second.
        PbModuleOpensOnce(first);

        Assert.Equal(true, second.Run("return pb.type('orvenkit.table.Card') == nil")[0]);
        Assert.Equal(".orvenkit.table.Card", first.Run("return pb.type('orvenkit.table.Card')")[0]);
    }

    [Fact]
    public void AClosedStateDropsItsTypes()
    {
        // The count is static and covers other states as well, so the test compares with the
        // number before and not with zero.
        int before = Tessarin.PbModule.OpenStates;
        using (var state = new PbLuaState().LoadFixtures())
        {
            Assert.Equal(before + 1, Tessarin.PbModule.OpenStates);
            // From a coroutine too: the functions find their types through any thread of the state.
            state.Run(@"
                local co = coroutine.wrap(function() return pb.decode('orvenkit.table.Card', pb.encode('orvenkit.table.Card', { rank = 9 })) end)
                eq(co().rank, 9, 'in a coroutine')");
        }
        // Leaving the using block closed the Lua state, which must also drop the entry held for
        // it; otherwise its descriptors would stay in memory.
        Assert.Equal(before, Tessarin.PbModule.OpenStates);
    }

    private static void PbModuleOpensOnce(PbLuaState state)
    {
        // The constructor already opened pb on this state. A second Open has to find the existing
        // module and keep the loaded types instead of starting empty.
        Tessarin.PbModule.Open(state.Lua.State);
        state.Run("assert(require('pb') == pb, 'same module'); assert(pb.type('orvenkit.table.Card'), 'types kept')");
    }
}
