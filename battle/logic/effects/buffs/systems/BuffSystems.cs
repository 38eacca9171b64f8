namespace Battle.Logic
{
    /// <summary>The buffs' systems.</summary>
    public sealed class BuffSystems : Feature
    {
        public BuffSystems(LogicContexts contexts)
        {
        }
    }
}
