using System.Collections;
using System.Globalization;
using System.Reflection;
using nLoom.Core.Behaviours;
using nLoom.Core.Coroutine;
using nLoom.Core.Events;
using Platform.Lua;
using RunaEngine;

namespace Game.Lua.Adapter
{
    /// <summary>Runs the scripts' and the shell's waiting tasks on one pool of 512 runners, made on first use.</summary>
    public sealed class CustomLuaCoroutineAdapter : LuaCoroutineAdapter
    {
        public const int MaxCoroutineCount = 512;

        private CoroutinePool? _pool;

        public override int StartCoroutine(IEnumerator enumerator) => (_pool ??= new CoroutinePool("LuaAdapter", MaxCoroutineCount)).StartCoroutine(enumerator);

        public override void StopCoroutine(int handle) => _pool?.StopCoroutine(handle);

        /// <summary>Destroys the pool; the next start makes a new one.</summary>
        public void Destroy()
        {
            _pool?.Destroy();
            _pool = null;
        }
    }
}

namespace Game.Base.Types
{
    /// <summary>Text and division of 64-bit integers, a cast by type and empty arrays, for the scripts (whose numbers are doubles).</summary>
    public class TypeUtils
    {
        /// <summary><paramref name="obj"/> as an instance of <paramref name="to"/>, or null.</summary>
        public static object? Cast(object? obj, Type from, Type to)
        {
            MethodInfo? generic = typeof(TypeUtils).GetMethod(nameof(GenericCast), BindingFlags.Public | BindingFlags.Static);
            if (generic == null || to.IsValueType || from.IsValueType) return null;
            return generic.MakeGenericMethod(to, from).Invoke(null, [obj]);
        }

        public static TRet? GenericCast<TRet, TArg>(TArg obj) where TRet : class => obj as TRet;

        public static string ValueToString(int v) => v.ToString(CultureInfo.InvariantCulture);

        public static string ValueToString(uint v) => v.ToString(CultureInfo.InvariantCulture);

        public static string ValueToString(ulong v) => v.ToString(CultureInfo.InvariantCulture);

        public static string ValueToString(long v) => v.ToString(CultureInfo.InvariantCulture);

        /// <summary>The text under the current culture (a decimal comma where the user's culture has one).</summary>
        public static string ValueToString(float v) => v.ToString(CultureInfo.CurrentCulture);

        public static string ValueToString(double v) => v.ToString(CultureInfo.CurrentCulture);

        public static double UlongDivide(ulong a, ulong b) => (double)((decimal)a / b);

        public static double UlongDivide(long a, long b) => (double)((decimal)a / b);

        public static Type[] CreateEmptyTypeArray() => [];

        public static ParameterModifier[] CreateEmptyParameterModifierArray() => [];

        public static T[] CreateEmptyArray<T>() => [];
    }
}

namespace Game.Lua.Events
{
    public class RunaEvent_Int : RunaEvent<int>
    {
    }

    public class RunaEvent_Int_Int : RunaEvent<int, int>
    {
    }

    public class RunaEvent_String : RunaEvent<string>
    {
    }

    public class RunaEvent_String_String : RunaEvent<string, string>
    {
    }

    public class RunaEvent_Int_String : RunaEvent<int, string>
    {
    }

    /// <summary>An event of three arguments (the engine's typed events go up to two), with the same listener rules.</summary>
    public abstract class RunaEvent3<T0, T1, T2>
    {
        private Action<T0, T1, T2>[] _listeners = [];

        public int ListenerCount => _listeners.Length;

        public void AddListener(Action<T0, T1, T2> listener)
        {
            ArgumentNullException.ThrowIfNull(listener);
            _listeners = [.. _listeners, listener];
        }

        public void RemoveListener(Action<T0, T1, T2> listener)
        {
            int i = Array.LastIndexOf(_listeners, listener);
            if (i < 0) return;
            var list = new List<Action<T0, T1, T2>>(_listeners);
            list.RemoveAt(i);
            _listeners = list.ToArray();
        }

        public void RemoveAllListeners() => _listeners = [];

        public void Invoke(T0 arg0, T1 arg1, T2 arg2)
        {
            foreach (Action<T0, T1, T2> a in _listeners) a(arg0, arg1, arg2);
        }
    }

    public class RunaEvent_Int_Int_Int : RunaEvent3<int, int, int>
    {
    }

    public class RunaEvent_String_String_String : RunaEvent3<string, string, string>
    {
    }
}

namespace Game.Lua.Extensions
{
    /// <summary>Jumps every playing state of a clip animation to its end.</summary>
    public static class AnimationExtension
    {
        public static void PlayToEnd(this Animation animation)
        {
            foreach (AnimationState state in animation)
            {
                if (state.Enabled) state.NormalizedTime = 1;
            }
        }
    }

    /// <summary>The audio player's plays with a Lua function as the finish callback.</summary>
    public static class AudioPlayerExtension
    {
        public static void Play(this AudioPlayer player, bool loop, float volume, LuaFunction? onPlayFinished) =>
            player.Play(loop, volume, Callback(onPlayFinished));

        public static void Play(this AudioPlayer player, AudioClip? clip, bool loop, float volume, LuaFunction? onPlayFinished) =>
            player.Play(clip, loop, volume, Callback(onPlayFinished));

        private static Action? Callback(LuaFunction? f) => f == null ? null : DelegateFactory.Create(typeof(Action), f) as Action;
    }

    /// <summary>Event and vote listeners written as Lua functions.</summary>
    public static class EventDispatcherExtension
    {
        public static uint AddEventListener(this EventDispatcher dispatcher, LuaFunction func, int eventId) =>
            dispatcher.AddEventListener(DelegateFactory.Create(typeof(Action<IEvent>), func) as Action<IEvent>, eventId);

        public static uint AddVoteListener(this EventDispatcher dispatcher, LuaFunction func, int eventId) =>
            dispatcher.AddVoteListener(DelegateFactory.Create(typeof(Func<IVote, bool>), func) as Func<IVote, bool>, eventId);
    }
}
