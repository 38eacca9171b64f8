using Battle.Logic.Base.Sample.Data;
using Battle.Com.Json;
using nLoom.Core.Base;
using Newtonsoft.Json;
using Quarn.Battle.Logic;

namespace Battle.Logic.Base.Sample;

/// <summary>Takes a JSON snapshot of a battle between frames; reads the contexts and changes nothing.</summary>
public sealed class Sample : BaseObject<LogicContexts>
{
    private LogicContexts? _contexts;

    protected override void OnCreate(LogicContexts contexts) => _contexts = contexts;

    protected override void OnDestroy() => _contexts = null;

    public string TakeSample()
    {
        LogicContexts contexts = _contexts ?? throw new InvalidOperationException("The sample is not bound to a battle.");
        var data = new SampleData
        {
            FrameCount = contexts.GetFrameCounter().FrameIndex,
            Time = contexts.GetClock().GetTime(),
        };

        // Cards and creatures carry more than their id once the unit components exist; until then every thing is
        // written with its id and kind only.
        LogicThingEntity[] things = contexts.logicThing.GetEntities();
        for (int i = 0; i < things.Length; i++)
        {
            LogicThingEntity thing = things[i];
            data.EntitiesData.Add(new EntityData { Id = thing.hasId ? thing.id.Value : 0UL });
        }

        return JsonConvert.SerializeObject(data, BattleJson.PlainSettings());
    }
}
