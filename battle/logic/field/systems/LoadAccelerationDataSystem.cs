using Battle.Com.Constants;
using Battle.Logic.Constants;
using Battle.Logic.Field.Utils;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;
using Quarn.SkillEditor.Runtime.Acceleration;

namespace Battle.Logic.Field.Systems;

/// <summary>
/// Loads the force world's settings once per battle: the base constants (gravity, friction coefficient, impulse
/// duration) and the force and mass level tables, each on its own field entity. Every float is converted by the
/// single-precision truncation, so the default impulse duration 0.1f is raw 429496736, a little above one tenth.
/// Without the file there are no settings and no tables.
/// </summary>
public sealed class LoadAccelerationDataSystem(LogicContexts contexts) : LogicInitializeSystem(contexts)
{
    public override void Initialize()
    {
        // The group of the base constants is made here, at set-up, rather than by the first walker's Move state in a
        // frame: the walkers and the force steps keep it. It has no listeners, so the frame it is made in reaches no
        // result; only its making's storage then falls outside the battle's frames.
        FieldPhysicsUtils.AccelerationBaseDataGroup(Contexts);
        string path = FieldDef.AccelerationDataFilePath;
        Battle.Com.Context.Combat.AccelerationData? data = DataReader.ReadJsonData<Battle.Com.Context.Combat.AccelerationData>(path);
        if (data == null)
        {
            LogError(LogTagDef.FieldLogTag, "Load acceleration data failed, path: {0}", path);
            return;
        }

        LoadBaseData(data);
        LoadForceLevelData(data.Forces ?? []);
        LoadMassLevelData(data.Masses ?? []);
    }

    public override void TearDown()
    {
    }

    public void LoadBaseData(AccelerationData accelerationData)
    {
        ArgumentNullException.ThrowIfNull(accelerationData);
        Contexts.logicField.CreateEntity().AddAccelerationBaseData(FixedPoint.FromFloat(accelerationData.Gravity),
            FixedPoint.FromFloat(accelerationData.CoefficientOfFriction), FixedPoint.FromFloat(accelerationData.ImpulseDuration));
    }

    public void LoadForceLevelData(IEnumerable<ForceLevelData> data) =>
        Contexts.logicField.CreateEntity().AddForceLevelData(LevelTable(data, static d => (d.Level, d.Value), "force"));

    public void LoadMassLevelData(IEnumerable<MassLevelData> data) =>
        Contexts.logicField.CreateEntity().AddMassLevelData(LevelTable(data, static d => (d.Level, d.Value), "mass"));

    /// <summary>
    /// The level table of an array of the file. A level listed twice is an authoring fault the table cannot hold: the
    /// first entry is kept, as the first level path of a code is, and the fault is logged.
    /// </summary>
    private SortedDictionary<int, FixedPoint> LevelTable<T>(IEnumerable<T> data, Func<T, (int Level, float Value)> entry, string kind)
    {
        ArgumentNullException.ThrowIfNull(data);
        var table = new SortedDictionary<int, FixedPoint>();
        foreach (T item in data)
        {
            (int level, float value) = entry(item);
            if (!table.TryAdd(level, FixedPoint.FromFloat(value)))
            {
                LogError(LogTagDef.FieldLogTag, "Duplicate {0} level {1} in {2}; the first entry is kept.", kind, level,
                    FieldDef.AccelerationDataFilePath);
            }
        }

        return table;
    }
}
