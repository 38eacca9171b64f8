using System.Reflection;
using Battle.Com.Context.Command;
using Battle.Com.Context.Command.Requests;
using Battle.Com.Context.Records;
using Battle.Com.Json;
using Battle.Interface;
using Newtonsoft.Json;
using nLoom.Lockstep.Core;

namespace Quarn.Battle.Com.Tests;

/// <summary>
/// The recorded requests' JSON is written and read without the general serialiser where it can be; every text
/// and every request read must be what the serialiser gives for it.
/// </summary>
public class RecordedJsonTests
{
    private static readonly JsonSerializer Serializer = JsonSerializer.Create(BattleJson.PlainSettings());

    public static TheoryData<string> Requests => new(RequestCases.Keys);

    private static readonly Dictionary<string, Func<BattleRequest>> RequestCases = new()
    {
        ["cast skill"] = () => new CastSkillRequest { Id = 5 },
        ["cast skill, largest id"] = () => new CastSkillRequest { Id = ulong.MaxValue },
        ["revoke"] = () => new RevokeGeneralRequest { Id = 0 },
        ["place card"] = () => new PlaceCardRequest { Id = 3, TileIndex = 27, Rotation = new FixedPoint(90) },
        ["place card, negative raw rotation and tile"] = () => new PlaceCardRequest { Id = 1, TileIndex = int.MinValue, Rotation = FixedPoint.FromRaw(long.MinValue) },
        ["select buff"] = () => new SelectBuffOptionRequest { Guid = "node-2", BuffGroupId = -1, BuffId = int.MaxValue },
        ["select buff, no guid"] = () => new SelectBuffOptionRequest { BuffId = 4 },
        ["select buff, empty guid"] = () => new SelectBuffOptionRequest { Guid = "" },
        ["select buff, quote and backslash"] = () => new SelectBuffOptionRequest { Guid = "a\"b\\c" },
        ["select buff, control and other characters"] = () => new SelectBuffOptionRequest { Guid = "t\tn\né\u2028<>&'\u007f" },
        ["select buff, long guid"] = () => new SelectBuffOptionRequest { Guid = new string('g', 400) },
        ["guide"] = () => new MarkGuideAsFinishedRequest { GuideGroupId = 1, GuideId = -2 },
        ["camera"] = () => new MarkIntroduceCameraEndRequest { GeneralId = 7 },
        ["conditions (serialiser only)"] = () => new AddAdditionalConditionsRequest(),
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void WrittenAndReadAsTheSerialiserDoes(string name)
    {
        BattleRequest request = RequestCases[name]();
        BattleRequest reference = RequestCases[name]();
        string json = RecordableRequests.ToJson(request);
        Assert.Equal(SerialiserText(reference), json);
        Assert.Equal(State(reference), State(request));

        BattleRequest read = RecordableRequests.FromJson(request.GetType(), json)!;
        Assert.Equal(State(SerialiserRead(request.GetType(), json)), State(read));
    }

    /// <summary>Texts in any other form than the written one are read by the serialiser, with its results and its errors.</summary>
    [Theory]
    [InlineData(typeof(CastSkillRequest), "{\"Id\": 5}")]
    [InlineData(typeof(CastSkillRequest), " {\"Id\":5}")]
    [InlineData(typeof(CastSkillRequest), "{\"Id\":5} ")]
    [InlineData(typeof(CastSkillRequest), "{\"Id\":05}")]
    [InlineData(typeof(CastSkillRequest), "{\"Id\":5.0}")]
    [InlineData(typeof(CastSkillRequest), "{\"Id\":-1}")]
    [InlineData(typeof(CastSkillRequest), "{\"Id\":18446744073709551616}")]
    [InlineData(typeof(CastSkillRequest), "{\"Id\":\"5\"}")]
    [InlineData(typeof(CastSkillRequest), "{}")]
    [InlineData(typeof(PlaceCardRequest), "{\"_rotation\":-0,\"Id\":1,\"TileIndex\":2}")]
    [InlineData(typeof(PlaceCardRequest), "{\"Id\":1,\"TileIndex\":2,\"_rotation\":7}")]
    [InlineData(typeof(PlaceCardRequest), "{\"_rotation\":1,\"Id\":1,\"TileIndex\":2147483648}")]
    [InlineData(typeof(SelectBuffOptionRequest), "{\"Guid\":\"a\\u0041\",\"BuffGroupId\":1,\"BuffId\":2}")]
    [InlineData(typeof(SelectBuffOptionRequest), "{\"Guid\":\"é\",\"BuffGroupId\":1,\"BuffId\":2}")]
    [InlineData(typeof(SelectBuffOptionRequest), "{\"Guid\":7,\"BuffGroupId\":1,\"BuffId\":2}")]
    [InlineData(typeof(SelectBuffOptionRequest), "{\"Guid\":\"x\",\"BuffGroupId\":1}")]
    [InlineData(typeof(MarkGuideAsFinishedRequest), "{\"GuideGroupId\":1,\"GuideId\":2,\"GuideId\":3}")]
    [InlineData(typeof(MarkIntroduceCameraEndRequest), "{\"DeviceId\":1,\"GeneralId\":2")]
    public void OtherFormsAreLeftToTheSerialiser(Type type, string json)
    {
        Exception? expected = Xunit.Record.Exception(() => SerialiserRead(type, json));
        if (expected != null)
        {
            Exception actual = Assert.ThrowsAny<JsonException>(() => RecordableRequests.FromJson(type, json));
            Assert.Equal((expected.GetType(), expected.Message), (actual.GetType(), actual.Message));
            return;
        }

        Assert.Equal(State(SerialiserRead(type, json)), State(RecordableRequests.FromJson(type, json)!));
    }

    /// <summary>Record texts are decoded through a pooled buffer; every text decodes, or fails, as the plain decoder has it.</summary>
    [Theory]
    [InlineData("")]
    [InlineData("CgA=")]
    [InlineData("Cg A=")]
    [InlineData(" C\tg\r\nA = ")]
    [InlineData("CgA")]
    [InlineData("CgA==")]
    [InlineData("Cg=A")]
    [InlineData("Cg*=")]
    [InlineData("CgA=CgA=")]
    [InlineData("AAAA")]
    [InlineData("CgIKAA==")]
    public void TextsDecodeAsThePlainDecoderHasIt(string escaped)
    {
        string text = escaped.Replace("\\t", "\t").Replace("\\r", "\r").Replace("\\n", "\n");
        Exception? expected = Xunit.Record.Exception(() => PBCommandRecords.Parser.ParseFrom(Convert.FromBase64String(text)));
        if (expected != null)
        {
            Exception actual = Assert.ThrowsAny<Exception>(() => BattleRecordText.Parse(text, PBCommandRecords.Parser));
            Assert.Equal((expected.GetType(), expected.Message), (actual.GetType(), actual.Message));
            return;
        }

        Assert.Equal(PBCommandRecords.Parser.ParseFrom(Convert.FromBase64String(text)), BattleRecordText.Parse(text, PBCommandRecords.Parser));
    }

    private static string SerialiserText(IBattleRequest request)
    {
        using var writer = new StringWriter(System.Globalization.CultureInfo.InvariantCulture);
        Serializer.Serialize(writer, request, request.GetType());
        return writer.ToString();
    }

    private static BattleRequest SerialiserRead(Type type, string json)
    {
        using var reader = new JsonTextReader(new StringReader(json));
        return (BattleRequest)Serializer.Deserialize(reader, type)!;
    }

    /// <summary>Every field of the request, private ones included, but its respond; the respond's class.</summary>
    private static string State(BattleRequest request)
    {
        var parts = new List<string> { request.GetType().Name, request.GetRespond().GetType().Name };
        for (Type? type = request.GetType(); type != null && type != typeof(BattleRequest); type = type.BaseType)
        {
            foreach (FieldInfo field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                parts.Add(field.Name + "=" + JsonConvert.SerializeObject(field.GetValue(request)));
            }
        }

        return string.Join("|", parts);
    }
}
