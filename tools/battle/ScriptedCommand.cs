using System.Globalization;
using Battle.Com.Context.Command;
using Battle.Com.Context.Command.Requests;
using Battle.Com.Context.Create;
using Battle.Logic;
using Battle.Logic.Constants;
using Newtonsoft.Json;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;

namespace Quarn.Tools.Battle;

/// <summary>
/// A request a player gives at the poll before logic frame <see cref="Frame"/> (0: before the first frame), one of
/// every request the battle records (the additional conditions' request has no processor, so the battle never
/// executes or records it), named by its class name without "Request". Placing, casting and revoking name
/// the card or unit by its general or device id; the runner finds the battle's id for it when the command is due
/// (0, which the battle refuses, when there is none). Each command takes only its own members:
/// <list type="bullet">
/// <item>PlaceCard: General or Device, Tile, Rotation (degrees).</item>
/// <item>CastSkill, RevokeGeneral: General or Device (the unit on the field).</item>
/// <item>PowerLevelUp: General.</item>
/// <item>UpdateTimeScale: Number (the scale's id) and Scale (a decimal number, 2 for twice as fast); ResetTimeScale: Number.</item>
/// <item>QuitBattle: nothing.</item>
/// <item>SelectBuffOption: Guid (the offering level-script node), BuffGroupId, BuffId.</item>
/// <item>MarkGuideAsFinished: GuideGroupId, GuideId. MarkIntroduceCameraEnd: General and Device (either may be 0).</item>
/// </list>
/// </summary>
[JsonObject(ItemRequired = Required.DisallowNull)]
public sealed record ScriptedCommand
{
    public int Frame { get; init; }

    public string Command { get; init; } = nameof(PlaceCard);

    public int General { get; init; }

    public int Device { get; init; }

    public int Tile { get; init; }

    /// <summary>Facing of the placed unit in degrees.</summary>
    public int Rotation { get; init; }

    /// <summary>The id of a time scale.</summary>
    public int Number { get; init; }

    /// <summary>A time scale, read from its decimal text exactly (to the nearest 2^-32).</summary>
    public decimal Scale { get; init; }

    public string? Guid { get; init; }

    public int BuffGroupId { get; init; }

    public int BuffId { get; init; }

    public int GuideGroupId { get; init; }

    public int GuideId { get; init; }

    private const string PlaceCard = "PlaceCard";

    // The members each command takes (Frame and Command aside); a member another command takes must be left out.
    private static readonly Dictionary<string, string[]> Members = new(StringComparer.Ordinal)
    {
        [PlaceCard] = [nameof(General), nameof(Device), nameof(Tile), nameof(Rotation)],
        ["CastSkill"] = [nameof(General), nameof(Device)],
        ["RevokeGeneral"] = [nameof(General), nameof(Device)],
        ["PowerLevelUp"] = [nameof(General)],
        ["UpdateTimeScale"] = [nameof(Number), nameof(Scale)],
        ["ResetTimeScale"] = [nameof(Number)],
        ["QuitBattle"] = [],
        ["SelectBuffOption"] = [nameof(Guid), nameof(BuffGroupId), nameof(BuffId)],
        ["MarkGuideAsFinished"] = [nameof(GuideGroupId), nameof(GuideId)],
        ["MarkIntroduceCameraEnd"] = [nameof(General), nameof(Device)],
    };

    /// <summary>The commands a battle file may give, in the order of <see cref="Members"/>.</summary>
    public static IReadOnlyCollection<string> Names => Members.Keys;

    /// <summary>Checks the command's kind and members; <paramref name="where"/> begins the message (file and command).</summary>
    /// <exception cref="BattleInputException">The command is unknown or its members do not fit it.</exception>
    internal void Check(string where)
    {
        if (!Members.TryGetValue(Command, out string[]? takes))
        {
            throw new BattleInputException(where + ": unknown command \"" + Command + "\" (" + string.Join(", ", Names) + ")");
        }

        if (Frame < 0)
        {
            throw new BattleInputException(where + ": the frame must be 0 or more");
        }

        foreach ((string member, bool given) in Given())
        {
            if (given && Array.IndexOf(takes, member) < 0)
            {
                throw new BattleInputException(where + ": " + Command + " does not take " + member);
            }
        }

        bool unit = Command is PlaceCard or "CastSkill" or "RevokeGeneral";
        if (unit && (General > 0) == (Device > 0))
        {
            throw new BattleInputException(where + ": " + Command + " needs exactly one of General and Device");
        }

        if (Command == "PowerLevelUp" && General <= 0)
        {
            throw new BattleInputException(where + ": PowerLevelUp needs a General");
        }

        if (Command == "UpdateTimeScale" && Math.Abs(Scale) >= 2147483648m)
        {
            throw new BattleInputException(where + ": the Scale lies outside the battle's numbers");
        }
    }

    private IEnumerable<(string Member, bool Given)> Given()
    {
        yield return (nameof(General), General != 0);
        yield return (nameof(Device), Device != 0);
        yield return (nameof(Tile), Tile != 0);
        yield return (nameof(Rotation), Rotation != 0);
        yield return (nameof(Number), Number != 0);
        yield return (nameof(Scale), Scale != 0);
        yield return (nameof(Guid), Guid != null);
        yield return (nameof(BuffGroupId), BuffGroupId != 0);
        yield return (nameof(BuffId), BuffId != 0);
        yield return (nameof(GuideGroupId), GuideGroupId != 0);
        yield return (nameof(GuideId), GuideId != 0);
    }

    /// <summary>The request this command gives now, naming the battle's ids for the general or device. Read between logic frames, on the thread that runs the logic.</summary>
    public BattleRequest Request(LogicContexts contexts)
    {
        BattleRequest request = NewRequest();
        NameIds(request, contexts);
        return request;
    }

    /// <summary>
    /// A new request of this command with every member but the battle's ids, which <see cref="NameIds"/> fills
    /// when the command is due: a host can make its requests before the battle runs.
    /// </summary>
    public BattleRequest NewRequest() => Command switch
    {
        PlaceCard => new PlaceCardRequest { TileIndex = Tile, Rotation = FixedPoint.FromInt(Rotation) },
        "CastSkill" => new CastSkillRequest(),
        "RevokeGeneral" => new RevokeGeneralRequest(),
        "PowerLevelUp" => new PowerLevelUpRequest { GeneralId = General },
        "UpdateTimeScale" => new UpdateTimeScaleRequest { Number = Number, Scale = FixedPoint.FromRaw((long)decimal.Round(Scale * 4294967296m)) },
        "ResetTimeScale" => new ResetTimeScaleRequest { Number = Number },
        "QuitBattle" => new QuitBattleRequest(),
        "SelectBuffOption" => new SelectBuffOptionRequest { Guid = Guid, BuffGroupId = BuffGroupId, BuffId = BuffId },
        "MarkGuideAsFinished" => new MarkGuideAsFinishedRequest { GuideGroupId = GuideGroupId, GuideId = GuideId },
        "MarkIntroduceCameraEnd" => new MarkIntroduceCameraEndRequest { GeneralId = General, DeviceId = Device },
        _ => throw new InvalidOperationException("Unchecked command: " + Command),
    };

    /// <summary>
    /// Names in a request of <see cref="NewRequest"/> the battle's ids for the general or device as they are now.
    /// Read between logic frames, on the thread that runs the logic.
    /// </summary>
    public void NameIds(BattleRequest request, LogicContexts contexts)
    {
        switch (request)
        {
            case PlaceCardRequest place:
                place.Id = CardId(contexts);
                break;
            case CastSkillRequest cast:
                cast.Id = UnitId(contexts);
                break;
            case RevokeGeneralRequest revoke:
                revoke.Id = UnitId(contexts);
                break;
        }
    }

    /// <summary>What the command asks for, for the runner's "refused" lines.</summary>
    public string Describe()
    {
        string who = General > 0 ? " general " + BattleFile.Text(General) : Device > 0 ? " device " + BattleFile.Text(Device) : "";
        return Command switch
        {
            PlaceCard => "place" + who + " on tile " + BattleFile.Text(Tile),
            "UpdateTimeScale" => "time scale " + BattleFile.Text(Number) + " of " + Scale.ToString(CultureInfo.InvariantCulture),
            "ResetTimeScale" => "reset time scale " + BattleFile.Text(Number),
            _ => Command + who,
        };
    }

    private ulong CardId(LogicContexts contexts)
    {
        LogicThingEntity? card = General > 0
            ? contexts.logicThing.GetEntityWithCardGeneralId(General)
            : contexts.logicThing.GetEntityWithCardDeviceId(Device);
        return card is { hasId: true } ? card.id.Value : 0;
    }

    /// <summary>The general with that id, or the first device on the field with that device id; 0 when there is none.</summary>
    private ulong UnitId(LogicContexts contexts)
    {
        if (General > 0)
        {
            return contexts.logicThing.GetEntityWithGeneralId(General) is { hasId: true } general ? general.id.Value : 0;
        }

        foreach (LogicThingEntity thing in contexts.logicThing.GetGroup(LogicThingDef.CreatureMatchers))
        {
            if (thing is { hasId: true, isDestroyed: false } && thing.thingCreateContext.Value is DeviceCreateContext create && create.DeviceId == Device)
            {
                return thing.id.Value;
            }
        }

        return 0;
    }
}
