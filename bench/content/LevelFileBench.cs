/*
 * Measures SkillProtoRuntimeModel in both directions on the same content. Setup builds a BuffData
 * and serializes it once; Read decodes those bytes into a new object, while Write encodes the
 * object graph again. The model instance is shared by both and by Setup.
 */
using BenchmarkDotNet.Attributes;
using Quarn.SkillEditor.Runtime.Buffs;
using Quarn.SkillEditor.Runtime.Effects;
using Quarn.SkillEditor.Runtime.Formulas;
using Quarn.SkillEditor.Runtime.Serialization;

namespace Quarn.Bench.Content;

/// <summary>Reading and writing one buff level file with a few effect items and formula arguments.</summary>
[MemoryDiagnoser]
public class LevelFileBench
{
    private readonly SkillProtoRuntimeModel _model = new();
    private BuffData _buff = null!;
    private byte[] _bytes = null!;

    [GlobalSetup]
    public void Setup()
    {
        // TriggerData is filled without new, so this relies on BuffData creating that object
        // itself.
        _buff = new BuffData { Guid = "buff", TriggerData = { TriggerInterval = 1000 } };
        for (var i = 0; i < 4; i++)
        {
            var formula = new EffectPropOpFormulaData { FormulaId = "F" + i };
            // SlotType is set to agree with the concrete class in SlotValue; keep the two in step
            // when adding arguments. Four items with two arguments give eight polymorphic values
            // to encode.
            formula.FormulaArgs.Add(new EffectPropOpFormulaParam { SlotType = FormulaSlotType.IntValue, SlotValue = new EffectPOFPInteger { Value = 30 } });
            formula.FormulaArgs.Add(new EffectPropOpFormulaParam { SlotType = FormulaSlotType.PropertyId, SlotValue = new EffectPOFPPropertyId { Value = 3 } });
            _buff.EffectData.EffectDataList.Add(new BuffEffectDataItem
            {
                Guid = "item" + i,
                EffectData = new EffectData { Guid = "e" + i, EffectParams = new Effect_PropertiesOperationData { TargetPropertyType = 3, FormulaData = formula } },
            });
        }

        _bytes = _model.Serialize(_buff);
    }

    [Benchmark]
    public BuffData Read() => _model.Deserialize<BuffData>(_bytes);

    [Benchmark]
    public byte[] Write() => _model.Serialize(_buff);
}
