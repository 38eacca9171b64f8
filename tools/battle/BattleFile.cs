using System.Globalization;
using System.Reflection;
using Battle.Com.Constants;
using Battle.Com.Context.CardGroups;
using Battle.Com.Context.Combat;
using Battle.Com.Context.Fields;
using Battle.Logic.Base;
using AdditionalSettings = Battle.Com.Context.AdditionalSettings.AdditionalSettings;
using Newtonsoft.Json;
using nLoom.Core.ObjectPools;
using nLoom.Lockstep.Core;
using Quarn.SkillEditor.Runtime.Serialization;
using XlsxConvert.Auto.BattleConf;
using XlsxConvert.Auto.DressConf;
using XlsxConvert.Auto.SkillConf;

namespace Quarn.Tools.Battle;

/// <summary>
/// Input the runner cannot use: a missing or malformed file, an unknown level, a corrupt record, corrupt content.
/// The message names the file first ("&lt;file&gt;: &lt;what is wrong&gt;").
/// </summary>
public sealed class BattleInputException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// A battle to run, as a battle file gives it: the battle (level) id, seed, frame length, the deck (general ids of
/// the player's cards, which lie in the card file the battle names) and the commands a player gives, by logic frame.
/// A member given as null is refused like a malformed one.
/// </summary>
[JsonObject(ItemRequired = Required.DisallowNull)]
public sealed class BattleFile
{
    /// <summary>The longest logic frame a battle may have, in milliseconds (the sample battles use 33).</summary>
    public const int MaxFrameMilliseconds = 1000;

    public int BattleId { get; set; }

    /// <summary>"PVE" or "PVP", the names of the battle types.</summary>
    public string BattleType { get; set; } = "PVE";

    public int Seed { get; set; }

    /// <summary>The length of a logic frame: 1 to <see cref="MaxFrameMilliseconds"/> milliseconds.</summary>
    public int FrameMilliseconds { get; set; } = 33;

    /// <summary>
    /// The camp's hit points (0 or more): monsters reaching the goal take them; at 0 the battle is lost. 0 gives the
    /// battle no camp; left out, the level's camp holds, as the level gives it.
    /// </summary>
    public int? CampHp { get; set; }

    /// <summary>The card file, relative to the battle file.</summary>
    public string? Cards { get; set; }

    /// <summary>General ids of the deck, in deck order.</summary>
    public List<int> Deck { get; set; } = [];

    public List<ScriptedCommand> Commands { get; set; } = [];

    /// <summary>The battle stops here if it has not ended before (a run's --frames overrides it); above 0.</summary>
    public int MaxFrames { get; set; } = 30000;

    /// <summary>The battle file's path, for messages.</summary>
    [JsonIgnore]
    public string Path { get; internal set; } = "";

    /// <summary>The card file's full path, for messages; empty without one.</summary>
    [JsonIgnore]
    public string CardsPath { get; private set; } = "";

    /// <summary>The cards of the deck, read from the card file.</summary>
    [JsonIgnore]
    public List<Card> DeckCards { get; private set; } = [];

    /// <summary>Reads a battle file and its card file.</summary>
    /// <exception cref="BattleInputException">A file is missing or malformed, a value is out of range, the deck names a general twice or one the card file lacks.</exception>
    public static BattleFile Load(string path)
    {
        BattleFile battle = ReadJson<BattleFile>(path);
        battle.Path = path;
        if (!Enum.GetNames<BattleType>().Contains(battle.BattleType, StringComparer.Ordinal))
        {
            throw new BattleInputException(path + ": unknown BattleType \"" + battle.BattleType + "\" (" + string.Join(" or ", Enum.GetNames<BattleType>()) + ")");
        }

        CheckFrameLength(path, battle.FrameMilliseconds);
        if (battle.MaxFrames <= 0)
        {
            throw new BattleInputException(path + ": MaxFrames must be above 0, got " + Text(battle.MaxFrames));
        }

        if (battle.CampHp < 0)
        {
            throw new BattleInputException(path + ": CampHp must be 0 or more, got " + Text(battle.CampHp.Value));
        }

        if (battle.Deck.Count > 0)
        {
            string cardsName = battle.Cards ?? throw new BattleInputException(path + ": a deck needs a card file (\"Cards\")");
            if (cardsName.Contains('\0', StringComparison.Ordinal))
            {
                // No file name holds one; the file system would refuse it as an argument, not as a file it lacks.
                throw new BattleInputException(path + ": the card file name \"" + cardsName.Replace("\0", "\\0", StringComparison.Ordinal) + "\" holds a null character");
            }

            battle.CardsPath = System.IO.Path.Combine(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!, cardsName);
            Dictionary<int, CardSource> cards = ReadCards(battle.CardsPath);
            var seen = new HashSet<int>();
            foreach (int generalId in battle.Deck)
            {
                if (!seen.Add(generalId))
                {
                    throw new BattleInputException(path + ": the deck names general " + Text(generalId) + " twice");
                }

                CardSource card = cards.GetValueOrDefault(generalId)
                    ?? throw new BattleInputException(battle.CardsPath + ": no card for general " + Text(generalId));
                battle.DeckCards.Add(card.ToCard(battle.CardsPath));
            }
        }

        for (int i = 0; i < battle.Commands.Count; i++)
        {
            ScriptedCommand command = battle.Commands[i]
                ?? throw new BattleInputException(path + ": command " + Text(i) + " is null");
            command.Check(path + ": command " + Text(i) + " (frame " + Text(command.Frame) + ")");
        }

        return battle;
    }

    /// <summary>The card's owner as messages name it: "device 7" or "general 12".</summary>
    public static string Owner(Card card) =>
        card.CardType == CardType.Device ? "device " + Text(card.DeviceId) : "general " + Text(card.GeneralId);

    /// <summary>
    /// Refuses a card whose skill the content lacks, or whose dress the content lacks or gives to another general;
    /// <paramref name="file"/> names the cards' file in the message. A card of dress 0 has the shared look.
    /// </summary>
    /// <exception cref="BattleInputException">A card names a skill without a level-1 row, or a dress that is not the general's.</exception>
    public static void CheckCards(string file, IEnumerable<Card> cards, ContentDataReader content)
    {
        foreach (Card card in cards)
        {
            string owner = Owner(card);
            foreach (SkillData skill in card.AllSkillDataList)
            {
                if (content.Config.GetRecord<SkillConf_SkillLevel_Record>("SkillId", skill.Id, "SkillLevel", 1) == null)
                {
                    throw new BattleInputException(file + ": " + owner + ": skill " + Text(skill.Id) + " is not in the content");
                }
            }

            // A card file's skills are all of level 1; a record names the level each skill was played at, and the
            // logic would look for that level's file, which no content has below level 1.
            foreach (SkillData? skill in card.AllSkillDataList.Append(card.DefaultSkillData).Append(card.UltimateSkillData))
            {
                if (skill is { Level: < 1 })
                {
                    throw new BattleInputException(file + ": " + owner + ": skill " + Text(skill.Id) + " has level " + Text(skill.Level) + ", but levels start at 1");
                }
            }

            if (card.DressId != 0)
            {
                DressConf_Dress_Record dress = content.Config.GetRecord<DressConf_Dress_Record>("DressId", card.DressId)
                    ?? throw new BattleInputException(file + ": " + owner + ": dress " + Text(card.DressId) + " is not in the content");
                if (dress.GeneralId != card.GeneralId)
                {
                    throw new BattleInputException(file + ": " + owner + ": dress " + Text(card.DressId) + " is general " + Text(dress.GeneralId) + "'s");
                }
            }
        }
    }

    /// <summary>Refuses a frame length outside 1 to <see cref="MaxFrameMilliseconds"/> milliseconds.</summary>
    /// <exception cref="BattleInputException">It is outside.</exception>
    public static void CheckFrameLength(string file, int milliseconds)
    {
        if (milliseconds is < 1 or > MaxFrameMilliseconds)
        {
            throw new BattleInputException(file + ": the frame length must be 1 to " + Text(MaxFrameMilliseconds) + " ms, got " + Text(milliseconds));
        }
    }

    private static Dictionary<int, CardSource> ReadCards(string cardsPath)
    {
        var cards = new Dictionary<int, CardSource>();
        List<CardSource> list = ReadJson<List<CardSource>>(cardsPath);
        for (int i = 0; i < list.Count; i++)
        {
            CardSource card = list[i] ?? throw new BattleInputException(cardsPath + ": card " + Text(i) + " is null");
            if (!cards.TryAdd(card.GeneralId, card))
            {
                throw new BattleInputException(cardsPath + ": general " + Text(card.GeneralId) + " is listed twice");
            }
        }

        return cards;
    }

    /// <summary>
    /// The logic's battle context over <paramref name="content"/>, with the content's version for the record. An
    /// unknown battle id and a card whose skill or dress the content lacks are refused; without a camp of its own the battle
    /// takes the level's.
    /// </summary>
    /// <exception cref="BattleInputException">The content lacks the level, a skill or a dress, or cannot be read.</exception>
    public BattleContext Context(ContentDataReader content)
    {
        BattleConf_Battle_Record level = content.Config.GetRecord<BattleConf_Battle_Record>("BattleId", BattleId)
            ?? throw new BattleInputException(Path + ": unknown level: battle " + Text(BattleId) + " is not in the content");
        CheckCards(CardsPath, DeckCards, content);

        var pools = new ObjectPoolManager();
        pools.Create();
        return new BattleContext
        {
            BattleType = BattleType,
            BattleSubType = "Sample",
            FrameDeltaInMilliseconds = FrameMilliseconds,
            BattleId = BattleId,
            Seed = Seed,
            CardGroup = new CardGroup(DeckCards.Select(c => c.Clone()).ToList()),
            DataReader = content,
            ConfigReader = content.Config,
            ObjectPoolManager = pools,
            AssetsVersion = content.Version,
            AdditionalSettings = new AdditionalSettings { CampHp = CampHp ?? content.LevelCampHp(level) },
        };
    }

    /// <summary>
    /// A copy with another seed, or with command <paramref name="moved"/> (in file order) one frame later (the
    /// harness's run I).
    /// </summary>
    public BattleFile With(int? seed = null, int moved = -1) => new()
    {
        BattleId = BattleId,
        BattleType = BattleType,
        Seed = seed ?? Seed,
        FrameMilliseconds = FrameMilliseconds,
        CampHp = CampHp,
        Cards = Cards,
        Deck = Deck,
        DeckCards = DeckCards,
        MaxFrames = MaxFrames,
        Path = Path,
        CardsPath = CardsPath,
        Commands = Commands.Select((c, i) => i == moved ? c with { Frame = c.Frame + 1 } : c).ToList(),
    };

    /// <summary>The file order index of the command that comes due first (the first in file order of the earliest frame); -1 without commands.</summary>
    public int FirstCommand()
    {
        int first = -1;
        for (int i = 0; i < Commands.Count; i++)
        {
            if (first < 0 || Commands[i].Frame < Commands[first].Frame)
            {
                first = i;
            }
        }

        return first;
    }

    internal static T ReadJson<T>(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BattleInputException(path + ": cannot be read: " + e.Message, e);
        }

        try
        {
            return (T?)DefinitionJson.Deserialize(text, typeof(T), new JsonSerializerSettings
            {
                MissingMemberHandling = MissingMemberHandling.Error,
                Culture = CultureInfo.InvariantCulture,
                FloatParseHandling = FloatParseHandling.Decimal,
            }) ?? throw new BattleInputException(path + ": empty file");
        }
        catch (JsonException e)
        {
            throw new BattleInputException(path + ": " + e.Message, e);
        }
    }

    internal static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}

/// <summary>A card of the card file: the general's dress, costs, rest, skills and combat values as whole numbers.</summary>
[JsonObject(ItemRequired = Required.DisallowNull)]
public sealed class CardSource
{
    public int GeneralId { get; set; }

    public int Level { get; set; } = 1;

    /// <summary>The outfit the player chose for the general (a row of the dress sheet), which gives its model; 0: the shared look.</summary>
    public int DressId { get; set; }

    public int Cost { get; set; }

    public int AgainCost { get; set; }

    public int CostReturn { get; set; }

    /// <summary>Rest before the card can be placed again, milliseconds.</summary>
    public int RestMilliseconds { get; set; }

    public int DefaultSkill { get; set; }

    public int UltimateSkill { get; set; }

    /// <summary>Combat values by member name (Hp, Attack, HitRate, …); HpMax and the base values follow Hp and the others.</summary>
    public Dictionary<string, int> CombatValues { get; set; } = [];

    /// <summary>The deck card; <paramref name="file"/> names the card file in messages.</summary>
    /// <exception cref="BattleInputException">A combat value name is unknown.</exception>
    public Card ToCard(string file)
    {
        var values = new CombatValues();
        foreach ((string name, int value) in CombatValues)
        {
            SetValue(file, values, name, value);
            if (name == nameof(global::Battle.Com.Context.Combat.CombatValues.Hp))
            {
                SetValue(file, values, nameof(global::Battle.Com.Context.Combat.CombatValues.HpMax), value);
                SetValue(file, values, nameof(global::Battle.Com.Context.Combat.CombatValues.InitHpMax), value);
            }

            if (typeof(CombatValues).GetProperty("Init" + name) != null)
            {
                SetValue(file, values, "Init" + name, value);
            }
        }

        var card = new Card
        {
            CardType = CardType.General,
            GeneralId = GeneralId,
            GeneralLevel = Level,
            DressId = DressId,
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

    private void SetValue(string file, CombatValues values, string name, int value)
    {
        PropertyInfo property = typeof(CombatValues).GetProperty(name, BindingFlags.Public | BindingFlags.Instance)
            ?? throw new BattleInputException(file + ": general " + BattleFile.Text(GeneralId) + ": unknown combat value \"" + name + "\"");
        property.SetValue(values, FixedPoint.FromInt(value));
    }
}
