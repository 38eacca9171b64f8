/*
 * Turns reflected members of chosen types into Lua callbacks and lays them out in tables and
 * metatables. Bind runs first: it loads a small Lua factory, gathers extension methods, builds the
 * instance metatables and then the class tables. A script's property access goes through the
 * factory's index and newindex functions to a getter or setter, while a method call reaches a
 * MethodGroup, which picks a Candidate by the arguments. The picked callback is compiled from an
 * expression tree on first use and kept. ReachableMembers runs the same collecting steps without a
 * Lua state, so its list follows the same member rules.
 */
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using Platform.Lua.Native;
using static Platform.Lua.Native.LuaNative;

namespace Platform.Lua.Binding;

/// <summary>
/// Binds an allow-list of classes by reflection. Each class is reached under its full name as nested tables
/// (namespace parts, outer classes, then the class) holding its static members, constructors as <c>New</c> and
/// nested classes; its instances carry a metatable with the public methods (overloads told apart by argument
/// count and kinds), properties, fields and events of the class and its bases, <c>__tostring</c> and <c>__eq</c>.
/// An object of a class outside the list reaches Lua as an opaque value with only those two metamethods. Member
/// glue is compiled on first use.
/// </summary>
public sealed class LuaBinder
{
    /// <summary>
    /// A factory run once per metatable. The functions it returns keep the three member tables as
    /// upvalues, and error and tostring are taken as locals up front, so a script that later
    /// replaces those globals does not change them. Methods are looked up before getters. Reading
    /// an unknown key gives nil, while writing one raises an error; level 2 places that error at
    /// the script's assignment rather than inside newindex.
    /// </summary>
    private const string MetaChunk = """
        local error, tostring = error, tostring
        return function(methods, getters, setters, name)
          local function index(self, key)
            local m = methods[key]
            if m ~= nil then return m end
            local g = getters[key]
            if g ~= nil then return g(self) end
            return nil
          end
          local function newindex(self, key, value)
            local set = setters[key]
            if set ~= nil then return set(self, value) end
            error("cannot set '" .. tostring(key) .. "' of " .. name, 2)
          end
          return index, newindex
        end
        """;

    /// <summary>
    /// Null in the binder that ReachableMembers makes, so the Collect methods and the helpers they
    /// use must not touch it.
    /// </summary>
    private readonly LuaState s;
    private readonly LuaMemberRules _rules;

    internal LuaBinder(LuaState state, LuaMemberRules rules)
    {
        s = state;
        _rules = rules;
    }

    private const BindingFlags Instance = BindingFlags.Public | BindingFlags.Instance;
    private const BindingFlags Static = BindingFlags.Public | BindingFlags.Static;

    /// <summary>
    /// Registry references by bound class. Static classes and enums get no entry, as they have no
    /// instances that would need one.
    /// </summary>
    private readonly Dictionary<Type, int> _metatables = new();
    /// <summary>
    /// Caches MetatableFor's answers by runtime type, the opaque fallback included. Nothing clears
    /// it, so a type looked up before its class is bound would keep the earlier answer.
    /// </summary>
    private readonly Dictionary<Type, int> _resolved = new();
    /// <summary>
    /// Extension methods by the exact type of their first parameter. Bases and interfaces are
    /// searched later, in CollectInstanceMembers, not here.
    /// </summary>
    private readonly Dictionary<Type, List<MethodInfo>> _extensions = new();
    private int _metaFactoryRef;
    private int _opaqueRef;

    /// <summary>
    /// The order of steps matters. BuildMetatable needs the factory reference, and
    /// CollectInstanceMembers reads _extensions, so both must be filled before the first bound
    /// class is built. A class listed twice gets one metatable; its second class table pass finds
    /// the same Lua table and fills it again.
    /// </summary>
    internal void Bind(IReadOnlyList<Type> types, IReadOnlyList<Type> extensionTypes)
    {
        IntPtr L = s.L;
        s.Load(Encoding.UTF8.GetBytes(MetaChunk), "=bind");
        s.Call(0, 1);
        _metaFactoryRef = luaL_ref(L, LUA_REGISTRYINDEX);
        // With no members collected, the factory gets three empty tables: reading any key of an
        // opaque object gives nil and writing one raises an error.
        _opaqueRef = BuildMetatable(typeof(object), members: false);

        foreach (Type ext in extensionTypes) CollectExtensions(ext);
        // Reading an event pushes a LuaEventSlot, so that class needs a metatable with its members
        // even though callers do not list it.
        var all = new List<Type>(types) { typeof(LuaEventSlot) };
        foreach (Type t in all)
        {
            // An open type such as List<> has no closed member signatures that glue could be
            // compiled for.
            if (t.ContainsGenericParameters) throw new ArgumentException($"{t} is an open generic type; bind its closed forms", nameof(types));
            if (!_metatables.ContainsKey(t) && !IsStatic(t) && !t.IsEnum) _metatables[t] = BuildMetatable(t, members: true);
        }
        foreach (Type t in all) BuildClassTable(t);
        s.RegisterFunction("typeof", (st, L, n) =>
        {
            // A class table's metatable keeps the index of its type, where scripts' field reads do not reach; the
            // type itself is pushed only when asked for, so the state holds no type objects of its own.
            if (lua_type(L, 1) != LUA_TTABLE || lua_getmetatable(L, 1) == 0) throw new LuaException("typeof needs a bound class");
            LuaStrings.RawGetField(L, -1, TypeKey);
            // A table with some other metatable ends here, as its TypeKey field is not a number.
            // Namespace and enum tables fail the check before, since they get no metatable.
            if (lua_type(L, -1) != LUA_TNUMBER) throw new LuaException("typeof needs a bound class");
            st.PushAny(L, _classTypes[(int)lua_tonumber(L, -1)]);
            return 1;
        });
    }

    /// <summary>
    /// Position in this list is the number stored under TypeKey in a class table's metatable.
    /// Entries are appended and not removed or reordered, which keeps the stored numbers valid.
    /// </summary>
    private readonly List<Type> _classTypes = new();

    private const string TypeKey = "__type";

    /// <summary>The metatable for objects of runtime type <paramref name="t"/>: that of the nearest bound class.</summary>
    internal int MetatableFor(Type t)
    {
        // Walks from the runtime type up through its bases. If C derives from B and just B is
        // bound, a C object gets B's metatable and so shows B's members. Interfaces are not
        // searched; an object known solely through a bound interface falls back to the opaque
        // metatable.
        if (_resolved.TryGetValue(t, out int r)) return r;
        r = _opaqueRef;
        for (Type? b = t; b != null; b = b.BaseType)
        {
            if (_metatables.TryGetValue(b, out int m))
            {
                r = m;
                break;
            }
        }
        _resolved[t] = r;
        return r;
    }

    /// <summary>
    /// The runtime has no flag for a static class: C# marks it both abstract and sealed, a pair
    /// that no other C# class can have.
    /// </summary>
    private static bool IsStatic(Type t) => t.IsAbstract && t.IsSealed;

    private void CollectExtensions(Type ext)
    {
        foreach (MethodInfo m in ext.GetMethods(Static))
        {
            // Bindable also drops generic extension methods and those taking their object by
            // reference. The attribute test proves there is a first parameter, which the next step
            // reads.
            if (!m.IsDefined(typeof(ExtensionAttribute), false) || !Bindable(m) || _rules.IsHidden(m)) continue;
            Type target = m.GetParameters()[0].ParameterType;
            if (!_extensions.TryGetValue(target, out List<MethodInfo>? list)) _extensions[target] = list = new();
            list.Add(m);
        }
    }

    // ---- instances ----

    private int BuildMetatable(Type t, bool members)
    {
        // Leaves the Lua stack as it found it: the height is saved here and restored at the end,
        // with the metatable kept alive by its registry reference.
        IntPtr L = s.L;
        int top = lua_gettop(L);
        var methods = new Dictionary<string, List<MethodBase>>(StringComparer.Ordinal);
        var getters = new Dictionary<string, MemberInfo>(StringComparer.Ordinal);
        var setters = new Dictionary<string, MemberInfo>(StringComparer.Ordinal);
        if (members) CollectInstanceMembers(t, methods, getters, setters);

        lua_newtable(L); // metatable
        int mt = lua_gettop(L);
        // Stack for the call: factory, methods, getters, setters, name. The four arguments give
        // two results, index and then newindex, so newindex lies on top and must be stored first.
        s.PushRef(_metaFactoryRef);
        // The self argument is counted in these groups, because scripts call obj:Name(...) and Lua
        // passes obj as argument 1.
        PushMemberTable(methods.ToDictionary(kv => kv.Key, kv => (Func<LuaState, IntPtr, int, int>)new MethodGroup(kv.Key, kv.Value, selfCall: true, _rules).Invoke));
        PushMemberTable(getters.ToDictionary(kv => kv.Key, kv => Getter(kv.Value, instance: true)));
        PushMemberTable(setters.ToDictionary(kv => kv.Key, kv => Setter(kv.Value, instance: true, _rules)));
        LuaStrings.Push(L, t.FullName ?? t.Name);
        s.Call(4, 2);
        LuaStrings.RawSetField(L, mt, "__newindex");
        LuaStrings.RawSetField(L, mt, "__index");
        // The lookup's success is not tested: an object that comes out as null is shown as "null",
        // so printing a value does not raise an error.
        s.PushFunction(static (st, L, n) =>
        {
            st.Translator.TryGet(L, 1, out object? o);
            LuaStrings.Push(L, o?.ToString() ?? "null");
            return 1;
        });
        LuaStrings.RawSetField(L, mt, "__tostring");
        // Compares the .NET objects behind the two Lua values, so the result does not depend on
        // the values being the same Lua userdata.
        s.PushFunction(static (st, L, n) =>
        {
            st.Translator.TryGet(L, 1, out object? a);
            st.Translator.TryGet(L, 2, out object? b);
            lua_pushboolean(L, ObjectTranslator.AreEqual(a, b) ? 1 : 0);
            return 1;
        });
        LuaStrings.RawSetField(L, mt, "__eq");
        // Lua runs __gc when it collects the value, and the translator is told then. Without this
        // it would get no word from here that Lua has let go of the object.
        s.PushRawFunction(static (st, L, n) =>
        {
            st.Translator.Collect(L, 1);
            return 0;
        });
        LuaStrings.RawSetField(L, mt, "__gc");
        LuaStrings.Push(L, t.FullName ?? t.Name);
        LuaStrings.RawSetField(L, mt, "__name");
        // luaL_ref pops what it stores, so a copy is pushed for it.
        lua_pushvalue(L, mt);
        int reference = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_settop(L, top);
        return reference;
    }

    /// <summary>
    /// The class and its bases, most derived first, each with its own members in a fixed order: a member that a
    /// derived class redeclares (an override, or one hidden with <c>new</c>) is met there first and wins, whatever
    /// order the runtime lists members in.
    /// </summary>
    private static IEnumerable<T> DerivedFirst<T>(Type t, Func<Type, BindingFlags, T[]> members) where T : MemberInfo
    {
        for (Type? b = t; b != null; b = b.BaseType)
        {
            foreach (T m in members(b, Instance | BindingFlags.DeclaredOnly).OrderBy(m => m.Name, StringComparer.Ordinal).ThenBy(m => m.ToString(), StringComparer.Ordinal))
                yield return m;
        }
    }

    /// <summary>
    /// Methods go in first from the class and its bases, then extension methods of those classes,
    /// then those of the interfaces. Add keeps the first of two equal signatures, so this order
    /// sets precedence. The interface-typed extensions come last because GetInterfaces gives no
    /// derived-to-base order.
    /// </summary>
    private void CollectInstanceMembers(Type t, Dictionary<string, List<MethodBase>> methods, Dictionary<string, MemberInfo> getters, Dictionary<string, MemberInfo> setters)
    {
        foreach (MethodInfo m in DerivedFirst(t, static (b, f) => b.GetMethods(f)))
        {
            // Special names are property and event accessors and operators, which are reached in
            // other ways or not offered. Of the methods declared by object itself Equals alone
            // stays; a ToString overridden in a class is declared there and so is kept.
            if (m.IsSpecialName || !Bindable(m) || _rules.IsHidden(m) || m.DeclaringType == typeof(object) && m.Name != nameof(Equals)) continue;
            Add(methods, m.Name, m);
        }
        for (Type? b = t; b != null; b = b.BaseType)
        {
            if (!_extensions.TryGetValue(b, out List<MethodInfo>? ext)) continue;
            foreach (MethodInfo m in ext) Add(methods, m.Name, m);
        }
        // GetInterfaces includes the interfaces inherited from bases and from other interfaces, so
        // one flat pass is enough.
        foreach (Type i in t.GetInterfaces())
        {
            if (!_extensions.TryGetValue(i, out List<MethodInfo>? ext)) continue;
            foreach (MethodInfo m in ext) Add(methods, m.Name, m);
        }
        // A name taken by a derived class's member hides the bases' members of that name, of any kind.
        var hidden = new HashSet<string>(StringComparer.Ordinal);
        // Goes from the class towards object, collecting at each level the names that close off
        // the levels above it. Say Derived has a read-only "new int Size" and Base a writable
        // Size: the getter comes from Derived, and Base's setter is skipped because Size is
        // already in hidden. Without this set a script could write a property that it cannot read
        // back.
        for (Type? b = t; b != null; b = b.BaseType)
        {
            var declared = new HashSet<string>(StringComparer.Ordinal);
            const BindingFlags own = Instance | BindingFlags.DeclaredOnly;
            foreach (PropertyInfo p in b.GetProperties(own).OrderBy(p => p.Name, StringComparer.Ordinal))
            {
                if (p.GetIndexParameters().Length > 0 || p.PropertyType.IsByRefLike || p.PropertyType.IsByRef) continue;
                if (hidden.Contains(p.Name)) continue;
                // An override that declares only one accessor keeps the base's other one, so it hides nothing.
                if (!IsOverride(p)) declared.Add(p.Name);
                AddProperty(p, getters, setters);
            }
            foreach (FieldInfo f in b.GetFields(own).OrderBy(f => f.Name, StringComparer.Ordinal))
            {
                if (f.FieldType.IsByRefLike || hidden.Contains(f.Name) || _rules.IsHidden(f)) continue;
                declared.Add(f.Name);
                getters.TryAdd(f.Name, f);
                // A readonly field gets no setter, so assigning it from Lua ends in newindex's
                // "cannot set" error.
                if (!f.IsInitOnly) setters.TryAdd(f.Name, f);
            }
            foreach (EventInfo e in b.GetEvents(own).OrderBy(e => e.Name, StringComparer.Ordinal))
            {
                if (hidden.Contains(e.Name) || _rules.IsHidden(e)) continue;
                declared.Add(e.Name);
                // Events go in as getters: obj.Changed yields a slot object, and assigning to
                // obj.Changed finds no setter.
                if (e.AddMethod is { IsPublic: true }) getters.TryAdd(e.Name, e);
            }
            // Merged after the whole level is done, so the names of a level hide those of its
            // bases and not one another.
            hidden.UnionWith(declared);
        }
    }

    private void AddProperty(PropertyInfo p, Dictionary<string, MemberInfo> getters, Dictionary<string, MemberInfo> setters)
    {
        if (_rules.IsHidden(p)) return;
        // The rules can hide a whole property or one accessor. TryAdd keeps the entry already
        // there, which comes from the more derived class.
        if (p.GetMethod is { IsPublic: true } && !_rules.IsHidden(p.GetMethod)) getters.TryAdd(p.Name, p);
        if (p.SetMethod is { IsPublic: true } && !_rules.IsHidden(p.SetMethod)) setters.TryAdd(p.Name, p);
    }

    private static bool IsOverride(PropertyInfo p)
    {
        // For an override, GetBaseDefinition leads to the class that first declared the accessor.
        // A virtual property declared anew leads back to itself and is therefore no override. One
        // accessor is enough to tell, as both belong to the same property declaration.
        MethodInfo? accessor = p.GetMethod ?? p.SetMethod;
        return accessor != null && accessor.IsVirtual && accessor.GetBaseDefinition().DeclaringType != accessor.DeclaringType;
    }

    private static void Add(Dictionary<string, List<MethodBase>> methods, string name, MethodBase m)
    {
        if (!methods.TryGetValue(name, out List<MethodBase>? list)) methods[name] = list = new();
        // An override or a redeclaration (new) hides the base's method of the same signature.
        if (list.Any(o => SameSignature(o, m))) return;
        list.Add(m);
    }

    /// <summary>
    /// Return types are left out, so an override with a more derived return type still replaces the
    /// base's method. An extension method's parameter list includes its object, so M(int) and the
    /// extension M(Foo, int) count as different and both stay in the group.
    /// </summary>
    private static bool SameSignature(MethodBase a, MethodBase b) =>
        a.GetParameters().Select(p => p.ParameterType).SequenceEqual(b.GetParameters().Select(p => p.ParameterType));

    private static bool Bindable(MethodBase m)
    {
        // Lua passes no type arguments, so a generic method could not be closed. The types refused
        // below cover ref, out and in parameters, pointers and spans: the glue uses the parameter
        // type as type argument of LuaConv.Read, and the return type as that of LuaConv.Push,
        // which by-reference and pointer types cannot be.
        if (m.IsGenericMethodDefinition || m.ContainsGenericParameters) return false;
        foreach (ParameterInfo p in m.GetParameters())
        {
            if (p.ParameterType.IsByRef || p.ParameterType.IsPointer || p.ParameterType.IsByRefLike) return false;
        }
        // A constructor is no MethodInfo and has no return type to check.
        return m is not MethodInfo mi || !(mi.ReturnType.IsByRef || mi.ReturnType.IsByRefLike || mi.ReturnType.IsPointer);
    }

    /// <summary>
    /// Leaves the new table on the stack as the next argument of the factory call. The member count
    /// is a size hint that spares Lua from growing the table.
    /// </summary>
    private void PushMemberTable(Dictionary<string, Func<LuaState, IntPtr, int, int>> members)
    {
        IntPtr L = s.L;
        lua_createtable(L, 0, members.Count);
        foreach ((string name, Func<LuaState, IntPtr, int, int> fn) in members)
        {
            s.PushFunction(fn);
            LuaStrings.RawSetField(L, -2, name);
        }
    }

    // ---- class tables ----

    private void BuildClassTable(Type t)
    {
        IntPtr L = s.L;
        int top = lua_gettop(L);
        PushClassTable(t);
        int table = lua_gettop(L);
        // An enum table holds plain numbers under the value names: for "enum Side { Left, Right =
        // 4 }" it gets Left = 0 and Right = 4. It returns before a metatable is made, so an
        // unknown name reads as nil and typeof refuses the table.
        if (t.IsEnum)
        {
            foreach (string name in Enum.GetNames(t))
            {
                lua_pushnumber(L, Convert.ToDouble(Enum.Parse(t, name), System.Globalization.CultureInfo.InvariantCulture));
                LuaStrings.RawSetField(L, table, name);
            }
            lua_settop(L, top);
            return;
        }
        var methods = new Dictionary<string, List<MethodBase>>(StringComparer.Ordinal);
        var staticGetters = new Dictionary<string, MemberInfo>(StringComparer.Ordinal);
        var staticSetters = new Dictionary<string, MemberInfo>(StringComparer.Ordinal);
        CollectStaticMembers(t, methods, staticGetters, staticSetters);
        foreach ((string name, List<MethodBase> group) in methods)
        {
            // Reflection does not list a struct's implicit parameterless constructor, so the group
            // is told the type and adds that candidate itself.
            Type? valueType = name == "New" && t.IsValueType ? t : null;
            s.PushFunction(new MethodGroup(name, group, selfCall: false, _rules, valueType).Invoke);
            // Static methods are stored as raw fields, as nested class tables are. Lua consults
            // __index just for absent keys, so these reads skip the index function.
            LuaStrings.RawSetField(L, table, name);
        }
        var getters = staticGetters.ToDictionary(kv => kv.Key, kv => Getter(kv.Value, instance: false), StringComparer.Ordinal);
        var setters = staticSetters.ToDictionary(kv => kv.Key, kv => Setter(kv.Value, instance: false, _rules), StringComparer.Ordinal);
        lua_newtable(L); // the class table's metatable
        s.PushRef(_metaFactoryRef);
        // The empty methods table fills the factory's first argument; the static methods already
        // sit in the class table itself.
        lua_newtable(L);
        PushMemberTable(getters);
        PushMemberTable(setters);
        LuaStrings.Push(L, t.FullName ?? t.Name);
        s.Call(4, 2);
        // Here the stack ends with metatable, index, newindex. Storing newindex pops it, which
        // moves the metatable from -3 to -2 for the next store.
        LuaStrings.RawSetField(L, -3, "__newindex");
        LuaStrings.RawSetField(L, -2, "__index");
        // Count before Add is the position that t is about to take: 0 for the first class, 1 for
        // the second.
        lua_pushinteger(L, _classTypes.Count);
        _classTypes.Add(t);
        LuaStrings.RawSetField(L, -2, TypeKey);
        lua_setmetatable(L, table);
        lua_settop(L, top);
    }

    /// <summary>The class table's members: static methods, constructors as "New", static properties, fields and events.</summary>
    private void CollectStaticMembers(Type t, Dictionary<string, List<MethodBase>> methods, Dictionary<string, MemberInfo> getters, Dictionary<string, MemberInfo> setters)
    {
        // Without FlattenHierarchy reflection gives just the statics declared by the class itself;
        // those of a base are found in the base's own table, if it is bound. The runtime's listing
        // order does not matter here, since MethodGroup sorts its candidates.
        foreach (MethodInfo m in t.GetMethods(Static))
        {
            if (m.IsSpecialName || !Bindable(m) || _rules.IsHidden(m)) continue;
            Add(methods, m.Name, m);
        }
        // Interfaces are abstract too, so neither they nor abstract or static classes get
        // constructors here.
        if (!t.IsAbstract)
        {
            var ctors = t.GetConstructors(Instance).Where(c => Bindable(c) && !_rules.IsHidden(c)).Cast<MethodBase>().ToList();
            if (ctors.Count > 0) methods["New"] = ctors;
            else if (t.IsValueType) methods["New"] = new List<MethodBase>();
        }
        foreach (PropertyInfo p in t.GetProperties(Static))
        {
            if (p.GetIndexParameters().Length > 0 || p.PropertyType.IsByRefLike) continue;
            AddProperty(p, getters, setters);
        }
        foreach (FieldInfo f in t.GetFields(Static))
        {
            if (f.FieldType.IsByRefLike || _rules.IsHidden(f)) continue;
            getters.TryAdd(f.Name, f);
            // A const is marked literal rather than init-only, so both flags are needed to leave
            // out what cannot be written.
            if (!f.IsInitOnly && !f.IsLiteral) setters.TryAdd(f.Name, f);
        }
        foreach (EventInfo e in t.GetEvents(Static))
        {
            if (e.AddMethod is { IsPublic: true } && !_rules.IsHidden(e)) getters.TryAdd(e.Name, e);
        }
    }

    /// <summary>
    /// Every member a script can reach when <paramref name="types"/> are bound: what the class tables and the
    /// instances' metatables offer (inherited members and extension methods included), each once.
    /// </summary>
    public static IReadOnlyList<MemberInfo> ReachableMembers(IReadOnlyList<Type> types, IReadOnlyList<Type> extensionTypes, LuaMemberRules? rules = null)
    {
        // No Lua state is needed because collecting works on reflection data alone; the pushing
        // and building methods must not be called on this binder.
        var binder = new LuaBinder(null!, rules ?? LuaMemberRules.None);
        foreach (Type ext in extensionTypes) binder.CollectExtensions(ext);
        var seen = new HashSet<MemberInfo>();
        var all = new List<MemberInfo>();
        foreach (Type t in types)
        {
            var methods = new Dictionary<string, List<MethodBase>>(StringComparer.Ordinal);
            var getters = new Dictionary<string, MemberInfo>(StringComparer.Ordinal);
            var setters = new Dictionary<string, MemberInfo>(StringComparer.Ordinal);
            if (!t.IsEnum)
            {
                binder.CollectStaticMembers(t, methods, getters, setters);
                if (!IsStatic(t)) binder.CollectInstanceMembers(t, methods, getters, setters);
            }
            foreach (MemberInfo m in methods.Values.SelectMany(g => g).Concat(getters.Values).Concat(setters.Values))
            {
                // A property with both accessors is in getters and setters, and a base's members
                // turn up for each bound class derived from it; the set lets them into the list
                // once. A struct's default value has no constructor object and so is not listed.
                if (seen.Add(m)) all.Add(m);
            }
        }
        return all;
    }

    /// <summary>Pushes the class's table, making the namespace and outer tables on the way.</summary>
    private void PushClassTable(Type t)
    {
        // For class Inner nested in Outer in namespace A.B the walk is globals, A, B, Outer,
        // Inner, and Inner's table alone stays on the stack. A type without a namespace sits
        // directly in the globals.
        IntPtr L = s.L;
        if (t.DeclaringType != null) PushClassTable(t.DeclaringType);
        else
        {
            lua_pushvalue(L, LUA_GLOBALSINDEX);
            foreach (string part in (t.Namespace ?? string.Empty).Split('.', StringSplitOptions.RemoveEmptyEntries)) Descend(part);
        }
        Descend(LuaName(t));
    }

    /// <summary>
    /// Replaces the table on top of the stack with its child of that name, so the height does not
    /// change. An existing table is reused, which makes the order of bound types free: if Inner
    /// comes first, Outer's table is made for it, and Outer later adds its own members to that
    /// table. A value there that is no table is replaced.
    /// </summary>
    private void Descend(string name)
    {
        IntPtr L = s.L;
        LuaStrings.RawGetField(L, -1, name);
        if (lua_type(L, -1) != LUA_TTABLE)
        {
            lua_pop(L, 1);
            lua_newtable(L);
            // Storing the new table in its parent pops one copy; the other is the result.
            lua_pushvalue(L, -1);
            LuaStrings.RawSetField(L, -3, name);
        }
        lua_remove(L, -2);
    }

    /// <summary>A class's name in Lua: generic arguments joined with "_" ("List_Int32").</summary>
    internal static string LuaName(Type t)
    {
        // Dictionary<string, List<int>> has the name "Dictionary`2": the part from the backtick on
        // is cut and the arguments are named by recursion, giving "Dictionary_String_List_Int32".
        // Namespaces of the arguments do not show in the name.
        if (!t.IsGenericType) return t.Name;
        string name = t.Name[..t.Name.IndexOf('`')];
        return name + "_" + string.Join("_", t.GetGenericArguments().Select(LuaName));
    }

    // ---- member glue ----

    private static readonly MethodInfo ReadMethod = typeof(LuaConv).GetMethod(nameof(LuaConv.Read))!;
    private static readonly MethodInfo PushMethod = typeof(LuaConv).GetMethod(nameof(LuaConv.Push))!;
    private static readonly MethodInfo SelfMethod = typeof(LuaBinder).GetMethod(nameof(Self), BindingFlags.NonPublic | BindingFlags.Static)!;

    /// <summary>
    /// Expression trees match parameters by object identity, not by name, so the bodies and the
    /// lambda in Compile must share these very instances.
    /// </summary>
    private static readonly ParameterExpression SP = Expression.Parameter(typeof(LuaState), "s");
    private static readonly ParameterExpression LP = Expression.Parameter(typeof(IntPtr), "L");
    private static readonly ParameterExpression NP = Expression.Parameter(typeof(int), "n");

    /// <summary>
    /// Checks the object before the glue casts it, so a call such as obj.Move(3), where 3 lands in
    /// the place of self, gives a readable Lua error instead of an invalid cast.
    /// </summary>
    internal static object Self(LuaState s, IntPtr L, int idx, Type type, string member)
    {
        if (s.Translator.TryGet(L, idx, out object? o) && o != null && type.IsInstanceOfType(o)) return o;
        throw new LuaException($"'{member}' needs an object of {type.Name} as self (called with '.' instead of ':'?)");
    }

    private static Expression Read(Type t, int idx) => Expression.Call(ReadMethod.MakeGenericMethod(t), SP, LP, Expression.Constant(idx));

    private static Expression SelfOf(Type t, string member) =>
        Expression.Convert(Expression.Call(SelfMethod, SP, LP, Expression.Constant(1), Expression.Constant(t, typeof(Type)), Expression.Constant(member)), t);

    private static Func<LuaState, IntPtr, int, int> Compile(Expression body) =>
        Expression.Lambda<Func<LuaState, IntPtr, int, int>>(body, SP, LP, NP).Compile();

    /// <summary>Pushes the value (when not void) and returns the result count.</summary>
    private static Expression Return(Expression value)
    {
        // The returned number tells Lua how many values were pushed: 0 for void, otherwise 1. The
        // value is pushed under its static type, not its runtime type.
        if (value.Type == typeof(void)) return Expression.Block(value, Expression.Constant(0));
        return Expression.Block(Expression.Call(PushMethod.MakeGenericMethod(value.Type), SP, LP, value), Expression.Constant(1));
    }

    /// <summary>The text that <paramref name="read"/> gives, through the guard when there is one.</summary>
    private static Expression Guarded(Expression read, Func<string?, string?>? guard) =>
        guard == null || read.Type != typeof(string) ? read : Expression.Invoke(Expression.Constant(guard), read);

    /// <summary>Glue for one method or constructor: reads the arguments from <paramref name="first"/> on; defaults fill missing optional ones.</summary>
    internal static Func<LuaState, IntPtr, int, int> CompileCall(MethodBase m, int first, Type? valueType, LuaMemberRules rules)
    {
        // A null method stands for a struct's default value. It is boxed here, so it is pushed as
        // an object.
        if (m == null!) return Compile(Return(Expression.Convert(Expression.New(valueType!), typeof(object))));
        ParameterInfo[] ps = m.GetParameters();
        // First is 1 both for obj:Ext() and for a static call through the class table, so in both
        // forms the first argument is checked as an object by Self rather than converted by Read.
        bool extension = m.IsStatic && m.IsDefined(typeof(ExtensionAttribute), false) && first == 1;
        var args = new List<Expression>();
        for (int i = 0; i < ps.Length; i++)
        {
            if (extension && i == 0)
            {
                args.Add(SelfOf(ps[0].ParameterType, m.Name));
                continue;
            }
            // An instance method has first = 2, so its parameter 0 is read at stack index 2,
            // behind the object.
            int idx = first + i;
            Expression read = Guarded(Read(ps[i].ParameterType, idx), rules.GuardOf(m, i));
            if (ps[i].HasDefaultValue)
            {
                // For a parameter such as "DateTime t = default" reflection reports null as the
                // default, which a struct-typed constant cannot hold; a zeroed instance is made
                // instead. The explicit type also matters because both branches of a Condition
                // must have the same one.
                Expression fallback = Expression.Constant(ps[i].DefaultValue ?? (ps[i].ParameterType.IsValueType ? Activator.CreateInstance(ps[i].ParameterType) : null), ps[i].ParameterType);
                // With M(int a, int b = 5) called as obj:M(1), b has index 3 while n is 2, so b
                // becomes 5. The test is on the count, so an explicit nil in that place still
                // counts as given and goes to Read.
                read = Expression.Condition(Expression.GreaterThanOrEqual(NP, Expression.Constant(idx)), read, fallback);
            }
            args.Add(read);
        }
        // Self is checked against the declaring class, so a method inherited from a base accepts
        // the objects of its derived classes.
        Expression call = m switch
        {
            ConstructorInfo c => Expression.New(c, args),
            MethodInfo mi when mi.IsStatic => Expression.Call(mi, args),
            MethodInfo mi => Expression.Call(SelfOf(mi.DeclaringType!, mi.Name), mi, args),
            _ => throw new NotSupportedException(),
        };
        return Compile(Return(call));
    }

    private static Func<LuaState, IntPtr, int, int> Getter(MemberInfo member, bool instance)
    {
        // Captured by the returned function, so the first access compiles and later ones reuse the
        // result. Binding many classes thus costs no compilation for members that scripts do not
        // touch.
        Func<LuaState, IntPtr, int, int>? compiled = null;
        return (st, L, n) => (compiled ??= CompileGetter(member, instance))(st, L, n);
    }

    private static Func<LuaState, IntPtr, int, int> Setter(MemberInfo member, bool instance, LuaMemberRules rules)
    {
        Func<LuaState, IntPtr, int, int>? compiled = null;
        // The guard is looked up while binding, not at the first write as the glue is.
        Func<string?, string?>? guard = rules.GuardOf(member, LuaMemberRules.Value);
        return (st, L, n) => (compiled ??= CompileSetter(member, instance, guard))(st, L, n);
    }

    private static Func<LuaState, IntPtr, int, int> CompileGetter(MemberInfo member, bool instance)
    {
        Type owner = member.DeclaringType!;
        // A static member has no target. The class table that index passes as self stays unused at
        // stack index 1.
        Expression? target = instance ? SelfOf(owner, member.Name) : null;
        switch (member)
        {
            case PropertyInfo p:
                return Compile(Return(Expression.Property(target, p)));
            // Has to stand before the plain field case, which would match a const as well.
            case FieldInfo { IsLiteral: true } f:
                return Compile(Return(Expression.Constant(f.GetRawConstantValue(), f.FieldType)));
            case FieldInfo f:
                return Compile(Return(Expression.Field(target, f)));
            case EventInfo e:
                MethodInfo slot = typeof(LuaEventSlot).GetMethod(nameof(LuaEventSlot.For), BindingFlags.NonPublic | BindingFlags.Static)!;
                // A static event passes null as its object. The slot is asked for on each read of
                // the event.
                return Compile(Return(Expression.Call(slot, target == null ? Expression.Constant(null) : Expression.Convert(target, typeof(object)), Expression.Constant(e))));
            default:
                throw new NotSupportedException(member.ToString());
        }
    }

    private static Func<LuaState, IntPtr, int, int> CompileSetter(MemberInfo member, bool instance, Func<string?, string?>? guard)
    {
        Type owner = member.DeclaringType!;
        // The cast holds because the collecting methods put just properties and fields into
        // setters.
        Type valueType = member is PropertyInfo pi ? pi.PropertyType : ((FieldInfo)member).FieldType;
        // The metatable's __newindex calls set(self, value), the class table standing for self on a static member.
        const int valueIndex = 2;
        // Converting the box to the struct type makes a copy, so a compiled assignment would
        // change the copy and be lost. SetValue through reflection writes into the box itself, at
        // the price of slower writes.
        if (instance && owner.IsValueType)
        {
            // A struct is changed in its box, the object Lua holds.
            return (st, L, n) =>
            {
                object self = Self(st, L, 1, owner, member.Name);
                object? value = st.ReadAs(L, valueIndex, valueType);
                if (guard != null) value = guard((string?)value);
                if (member is PropertyInfo p) p.SetValue(self, value);
                else ((FieldInfo)member).SetValue(self, value);
                return 0;
            };
        }
        Expression? target = instance ? SelfOf(owner, member.Name) : null;
        Expression access = member is PropertyInfo prop ? Expression.Property(target, prop) : Expression.Field(target, (FieldInfo)member);
        // An assignment is an expression with a value of its own; the block drops it and returns 0
        // results.
        return Compile(Expression.Block(Expression.Assign(access, Guarded(Read(valueType, valueIndex), guard)), Expression.Constant(0)));
    }
}

/// <summary>
/// One name's overloads. With one candidate the call goes straight to it; otherwise the first candidate whose
/// argument count and kinds fit the Lua values wins.
/// </summary>
internal sealed class MethodGroup
{
    private readonly string _name;
    private readonly Candidate[] _candidates;

    public MethodGroup(string name, List<MethodBase> methods, bool selfCall, LuaMemberRules rules, Type? valueType = null)
    {
        _name = name;
        var list = methods.Select(m => new Candidate(m, selfCall, rules)).ToList();
        // A struct that declares its own parameterless constructor keeps that one, so New() has a
        // single meaning. The place of insertion is irrelevant, as the sort follows.
        if (valueType != null && !methods.Any(m => m.GetParameters().Length == 0)) list.Insert(0, new Candidate(valueType, rules));
        list.Sort(Candidate.Compare);
        _candidates = list.ToArray();
    }

    /// <summary>The candidates in the order they are tried.</summary>
    internal IEnumerable<MethodBase?> Order => _candidates.Select(c => c.Method);

    // The overloads are tried in one fixed order (fewer parameters first, then parameter by parameter: integer
    // kinds before floating ones, bool, strings, Lua values, delegates, more derived classes before their
    // bases, interfaces, object last), first for an exact fit of the arguments, then for any fit: the choice
    // never depends on the order the runtime lists methods in.
    public int Invoke(LuaState s, IntPtr L, int n)
    {
        Candidate[] cs = _candidates;
        if (cs.Length == 1)
        {
            // The kinds of the arguments are not tested on this path; converting them is left to
            // the glue's reads. The count n includes the object of an instance call, as do Min and
            // Max, so the messages subtract Offset: for obj:M(1) on a method of two parameters, n
            // is 2 and the text says it takes 2, got 1.
            Candidate only = cs[0];
            // A member called with '.' and nothing at all has no object to count the arguments after.
            if (n < only.Offset) throw new LuaException($"'{_name}' needs its object as self (called with '.' instead of ':'?)");
            if (n < only.Min || n > only.Max) throw new LuaException($"'{_name}' takes {Expected(only)} argument(s), got {n - only.Offset}");
            return only.Call(s, L, n);
        }
        // The exact pass covers the whole group before the loose one begins, so a later candidate
        // that fits exactly beats an earlier one that would need a conversion.
        foreach (Candidate c in cs)
        {
            if (c.Fits(s, L, n, exact: true)) return c.Call(s, L, n);
        }
        foreach (Candidate c in cs)
        {
            if (c.Fits(s, L, n, exact: false)) return c.Call(s, L, n);
        }
        throw new LuaException($"no overload of '{_name}' takes these {n} argument(s)");
    }

    /// <summary>
    /// For obj:M(int a, int b = 0) Min is 2, Max is 3 and Offset is 1, which gives "1 to 2".
    /// </summary>
    private static string Expected(Candidate c) =>
        c.Min == c.Max ? (c.Min - c.Offset).ToString(System.Globalization.CultureInfo.InvariantCulture) : $"{c.Min - c.Offset} to {c.Max - c.Offset}";

    private sealed class Candidate
    {
        /// <summary>
        /// Null just for a struct's default value; then _valueType is set.
        /// </summary>
        private readonly MethodBase? _method;
        private readonly Type? _valueType;
        /// <summary>
        /// Parameter types as declared, so an extension method's own object is included at position
        /// 0.
        /// </summary>
        private readonly Type[] _types;
        /// <summary>
        /// Stack index of the first declared parameter.
        /// </summary>
        private readonly int _first;
        private Func<LuaState, IntPtr, int, int>? _compiled;

        private readonly LuaMemberRules _rules;

        public Candidate(MethodBase m, bool selfCall, LuaMemberRules rules)
        {
            _method = m;
            _rules = rules;
            ParameterInfo[] ps = m.GetParameters();
            // Groups with selfCall hold instance methods and collected extension methods, so a
            // static method among them must be an extension.
            bool extension = m.IsStatic && selfCall;
            // An instance call has its object at 1; an extension method's first parameter is that object.
            _first = selfCall && !extension ? 2 : 1;
            Offset = selfCall ? 1 : 0;
            _types = ps.Select(p => p.ParameterType).ToArray();
            int required = ps.Count(p => !p.HasDefaultValue);
            // Both limits are in stack slots, self included. For M(int a, int b = 0): an instance
            // method has _first 2, Min 2 and Max 3; a static one has _first 1, Min 1 and Max 2.
            // For an extension M(this T x, int a) both limits are 2, x being one of its
            // parameters.
            Min = _first - 1 + required;
            Max = _first - 1 + ps.Length;
        }

        public Candidate(Type valueType, LuaMemberRules rules)
        {
            // Min, Max and Offset stay 0, so this candidate fits a call without arguments and no
            // other.
            _valueType = valueType;
            _rules = rules;
            _types = [];
            _first = 1;
        }

        public int Min { get; }

        public int Max { get; }

        public int Offset { get; }

        public MethodBase? Method => _method;

        public bool Fits(LuaState s, IntPtr L, int n, bool exact)
        {
            if (n < Min || n > Max) return false;
            // An extension's object is skipped, as an instance method's is by _first = 2; Self
            // checks it when the call is made. The loop also stops at n, so omitted optional
            // parameters are not tested.
            int start = _method is { IsStatic: true } && Offset == 1 ? 1 : 0;
            for (int i = start; i < _types.Length && _first + i <= n; i++)
            {
                if (!s.Accepts(L, _first + i, _types[i], exact)) return false;
            }
            return true;
        }

        /// <summary>
        /// Must be a total order, because List.Sort is not stable. Max counts the object for
        /// instance and extension methods alike, which makes the two comparable.
        /// </summary>
        public static int Compare(Candidate a, Candidate b)
        {
            int c = a.Max.CompareTo(b.Max);
            if (c != 0) return c;
            for (int i = 0; i < Math.Min(a._types.Length, b._types.Length); i++)
            {
                c = CompareParameter(a._types[i], b._types[i]);
                if (c != 0) return c;
            }
            // Reached with unequal lengths when an instance method meets an extension: at the same
            // Max the extension has one more declared type, its object.
            c = a._types.Length.CompareTo(b._types.Length);
            return c != 0 ? c : string.CompareOrdinal(a._method?.ToString(), b._method?.ToString());
        }

        /// <summary>
        /// The position is the rank. Key relies on the eight integer types filling positions 0 to
        /// 7, so adding or moving one means changing its 8 as well.
        /// </summary>
        private static readonly Type[] Numbers =
        [
            typeof(int), typeof(long), typeof(uint), typeof(ulong), typeof(short), typeof(ushort), typeof(sbyte), typeof(byte),
            typeof(double), typeof(float), typeof(decimal),
        ];

        private static int CompareParameter(Type a, Type b)
        {
            if (a == b) return 0;
            (int kind, int rank) ka = Key(a), kb = Key(b);
            int c = ka.kind != kb.kind ? ka.kind.CompareTo(kb.kind) : ka.rank.CompareTo(kb.rank);
            // Types of equal key, such as LuaTable and LuaFunction, or int and int?, are ordered
            // by full name so that the result stays fixed.
            return c != 0 ? c : string.CompareOrdinal(a.FullName, b.FullName);
        }

        private static (int Kind, int Rank) Key(Type t)
        {
            t = Nullable.GetUnderlyingType(t) ?? t;
            int number = Array.IndexOf(Numbers, t);
            // Rank 8 is left free for enums, between the integers and the floating kinds: byte
            // keeps 7, double moves from 8 to 9 and decimal from 10 to 11.
            if (number >= 0) return (0, number < 8 ? number : number + 1);
            if (t.IsEnum) return (0, 8);
            if (t == typeof(bool)) return (1, 0);
            if (t == typeof(string)) return (2, 0);
            if (t == typeof(byte[])) return (3, 0);
            if (t == typeof(LuaTable) || t == typeof(LuaFunction)) return (4, 0);
            if (typeof(Delegate).IsAssignableFrom(t)) return (5, 0);
            // Object must be caught before the depth count below, which would put it in kind 6,
            // ahead of interfaces, where it could take arguments meant for them.
            if (t == typeof(object)) return (8, 0);
            if (t.IsInterface) return (7, 0);
            // Deeper classes get smaller ranks and are tried first: a class directly under object
            // has depth 1 and rank -1, its subclass rank -2. Otherwise an overload taking the base
            // would win for objects of the derived class.
            int depth = 0;
            for (Type? b = t.BaseType; b != null; b = b.BaseType) depth++;
            return (6, -depth);
        }

        /// <summary>
        /// Compiled once per candidate, at its first call; overloads that are not picked stay
        /// uncompiled.
        /// </summary>
        public int Call(LuaState s, IntPtr L, int n) => (_compiled ??= LuaBinder.CompileCall(_method!, _first, _valueType, _rules))(s, L, n);
    }
}
