using System.Globalization;
using System.Reflection;
using Battle.Com.Constants;
using Battle.Com.Context.CardGroups;
using Battle.Com.Context.Combat;
using Battle.Com.Context.Records;
using Battle.Logic.Base;
using AdditionalSettings = Battle.Com.Context.AdditionalSettings.AdditionalSettings;
using Newtonsoft.Json;
using nLoom.Lockstep.Core;

namespace Quarn.Tools.Battle;

/// <summary>Input the runner cannot use: a missing or malformed file, an unknown level, a corrupt record.</summary>
public sealed class BattleInputException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// A battle to run, as a battle file gives it: the battle (level) id, seed, frame length, the deck (general ids of
/// the player's cards, which lie in the card file the battle names) and the commands a player gives, by logic frame.
/// The content build compiles this file too, to write each battle's start record for the game's lobby.
/// </summary>
public sealed partial class BattleFile
{
    public int BattleId { get; set; }

    public string BattleType { get; set; } = "PVE";

    public int Seed { get; set; }

    public int FrameMilliseconds { get; set; } = 33;

    public string AssetsVersion { get; set; } = "sample";

    /// <summary>The camp's hit points: monsters reaching the goal take them; at 0 the battle is lost.</summary>
    public int CampHp { get; set; }

    /// <summary>The card file, relative to the battle file.</summary>
    public string? Cards { get; set; }

    /// <summary>General ids of the deck, in deck order.</summary>
    public List<int> Deck { get; set; } = [];

    public List<ScriptedCommand> Commands { get; set; } = [];

    /// <summary>The battle stops here if it has not ended before (a run's --frames overrides it).</summary>
    public int MaxFrames { get; set; } = 30000;

    /// <summary>The cards of the deck, read from the card file.</summary>
    [JsonIgnore]
    public List<Card> DeckCards { get; private set; } = [];

    /// <summary>Reads a battle file and its card file.</summary>
    /// <exception cref="BattleInputException">A file is missing or malformed, or the deck names a general the card file lacks.</exception>
    public static BattleFile Load(string path)
    {
        BattleFile battle = ReadJson<BattleFile>(path);
        if (battle.FrameMilliseconds <= 0)
        {
            throw new BattleInputException(path + ": FrameMilliseconds must be above 0");
        }

        if (battle.Deck.Count > 0)
        {
            string cardsPath = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(path))!, battle.Cards
                ?? throw new BattleInputException(path + ": a deck needs a card file (\"Cards\")"));
            Dictionary<int, CardSource> cards = ReadJson<List<CardSource>>(cardsPath).ToDictionary(c => c.GeneralId);
            foreach (int generalId in battle.Deck)
            {
                battle.DeckCards.Add((cards.GetValueOrDefault(generalId)
                    ?? throw new BattleInputException(cardsPath + ": no card for general " + generalId.ToString(CultureInfo.InvariantCulture))).ToCard());
            }
        }

        foreach (ScriptedCommand command in battle.Commands)
        {
            command.Check(path);
        }

        return battle;
    }

    /// <summary>A copy of the deck's cards, in deck order.</summary>
    public CardGroup DeckCopy() => new(DeckCards.Select(c => c.Clone()).ToList());

    /// <summary>The battle's settings: the camp's hit points.</summary>
    public AdditionalSettings Settings() => new() { CampHp = CampHp };

    /// <summary>
    /// The battle as a record without commands: its start parameters (id, type, frame length, seed, deck, settings,
    /// content version) in the form a battle's end hands out, so a host starts it as it replays a record.
    /// </summary>
    public string StartRecord() => BattleRecordText.ToBase64(new BattleRecordContext
    {
        BattleId = BattleId,
        BattleType = BattleType,
        FrameDeltaInMilliseconds = FrameMilliseconds,
        Seed = Seed,
        CardGroup = DeckCopy(),
        AdditionalSettings = Settings(),
        AssetsVersion = AssetsVersion,
    }.ExportPbData());

    /// <summary>A copy with another seed, or with command <paramref name="moved"/> one frame later (the harness's run I).</summary>
    public BattleFile With(int? seed = null, int moved = -1) => new()
    {
        BattleId = BattleId,
        BattleType = BattleType,
        Seed = seed ?? Seed,
        FrameMilliseconds = FrameMilliseconds,
        AssetsVersion = AssetsVersion,
        CampHp = CampHp,
        Cards = Cards,
        Deck = Deck,
        DeckCards = DeckCards,
        MaxFrames = MaxFrames,
        Commands = Commands.Select((c, i) => i == moved ? c with { Frame = c.Frame + 1 } : c).ToList(),
    };

    internal static T ReadJson<T>(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BattleInputException("cannot read " + path + ": " + e.Message, e);
        }

        try
        {
            return JsonConvert.DeserializeObject<T>(text, new JsonSerializerSettings
            {
                MissingMemberHandling = MissingMemberHandling.Error,
                Culture = CultureInfo.InvariantCulture,
            }) ?? throw new BattleInputException(path + ": empty file");
        }
        catch (JsonException e)
        {
            throw new BattleInputException(path + ": " + e.Message, e);
        }
    }
}

/// <summary>
/// A command given at the poll before logic frame <see cref="Frame"/> (0: before the first frame). Placing a card
/// names the card by its general or device id; the runner finds the card's id in the battle when the command is due.
/// </summary>
public sealed record ScriptedCommand
{
    public int Frame { get; init; }

    /// <summary>"PlaceCard".</summary>
    public string Command { get; init; } = "PlaceCard";

    public int General { get; init; }

    public int Device { get; init; }

    public int Tile { get; init; }

    /// <summary>Facing of the placed unit in degrees.</summary>
    public int Rotation { get; init; }

    internal void Check(string path)
    {
        if (!string.Equals(Command, "PlaceCard", StringComparison.Ordinal))
        {
            throw new BattleInputException(path + ": unknown command \"" + Command + "\"");
        }

        if (Frame < 0 || (General > 0) == (Device > 0))
        {
            throw new BattleInputException(path + ": a command needs a frame of 0 or more and exactly one of General and Device");
        }
    }
}

/// <summary>A card of the card file: costs, rest, skills and combat values as whole numbers.</summary>
public sealed class CardSource
{
    public int GeneralId { get; set; }

    public int Level { get; set; } = 1;

    public int Cost { get; set; }

    public int AgainCost { get; set; }

    public int CostReturn { get; set; }

    /// <summary>Rest before the card can be placed again, milliseconds.</summary>
    public int RestMilliseconds { get; set; }

    public int DefaultSkill { get; set; }

    public int UltimateSkill { get; set; }

    /// <summary>Combat values by member name (Hp, Attack, HitRate, …); HpMax and the base values follow Hp and the others.</summary>
    public Dictionary<string, int> CombatValues { get; set; } = [];

    public Card ToCard()
    {
        var values = new CombatValues();
        foreach ((string name, int value) in CombatValues)
        {
            SetValue(values, name, value);
            if (name == nameof(global::Battle.Com.Context.Combat.CombatValues.Hp))
            {
                SetValue(values, nameof(global::Battle.Com.Context.Combat.CombatValues.HpMax), value);
                SetValue(values, nameof(global::Battle.Com.Context.Combat.CombatValues.InitHpMax), value);
            }

            if (typeof(CombatValues).GetProperty("Init" + name) != null)
            {
                SetValue(values, "Init" + name, value);
            }
        }

        var card = new Card
        {
            CardType = CardType.General,
            GeneralId = GeneralId,
            GeneralLevel = Level,
            DeploymentCost = Cost,
            DeploymentAgainCost = AgainCost,
            DeploymentCostReturn = CostReturn,
            DeploymentAgainInterval = LockstepFloat.Quotient(RestMilliseconds, 1000f),
            CombatValues = values,
            DefaultSkillData = DefaultSkill > 0 ? new SkillData(DefaultSkill, 1) : null,
            UltimateSkillData = UltimateSkill > 0 ? new SkillData(UltimateSkill, 1) : null,
        };
        foreach (int skill in new[] { DefaultSkill, UltimateSkill }.Where(s => s > 0))
        {
            card.AllSkillDataList.Add(new SkillData(skill, 1));
        }

        return card;
    }

    private static void SetValue(CombatValues values, string name, int value)
    {
        PropertyInfo property = typeof(CombatValues).GetProperty(name, BindingFlags.Public | BindingFlags.Instance)
            ?? throw new BattleInputException("unknown combat value \"" + name + "\"");
        property.SetValue(values, FixedPoint.FromInt(value));
    }
}
