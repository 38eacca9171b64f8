/*
 * Exercises the tree of sequence, container, timeline, track and event, from building it in memory
 * to loading it from a bundle. Most tests assemble a tree with the EngineTest helpers, change it
 * through its public methods and check ids, ranges, owners or the static probe trace. The two
 * bundle tests turn a sequence into a prefab, write it to a temporary file, destroy the source
 * objects, then load, instantiate and play the copy. SetField reaches private stored fields where
 * a test needs content that the public methods would not produce.
 */
using System.Reflection;
using RunaEngine;
using RunaEngine.Authoring;

namespace nLoom.Dorvi.Runtime.Tests;

/// <summary>The sequence tree: authoring operations, owner paths and owner binding, event types and the stored form.</summary>
[Collection(EngineCollection.Name)]
public sealed class ModelTests : EngineTest
{
    [Fact]
    public void A_new_sequence_has_its_content_one_container_the_format_version_and_the_defaults()
    {
        FSequence sequence = FSequence.CreateSequence();

        Assert.Equal("FSequence", sequence.Name);
        Assert.Equal("SequenceContent", sequence.Content!.Name);
        Assert.Same(sequence.Transform, sequence.Content.Parent);
        Assert.Equal(HideFlags.HideInHierarchy, sequence.Content.GameObject.HideFlags);
        FContainer container = Assert.Single(sequence.Containers);
        Assert.Equal(FContainer.DEFAULT_COLOR, container.Color);
        Assert.Same(sequence.Content, container.Transform.Parent);
        Assert.Equal(0, container.GetId());
        Assert.Equal(210, sequence.Version);
        Assert.Equal(600, sequence.Length);
        Assert.Equal(60, sequence.FrameRate);
        // Derived from the two values above: 600 frames / 60 per second = 10 seconds.
        Assert.Equal(10f, sequence.LengthTime, 4);
        Assert.True(sequence.IsStopped);
        // A stopped sequence reports -1, which keeps it distinct from one that stands at time 0.
        Assert.Equal(-1f, sequence.CurrentTime);
    }

    [Fact]
    public void Adding_an_event_before_others_re_sorts_and_renumbers_and_appending_gives_the_next_id()
    {
        (_, FTrack track, ProbeEvent[] e) = SequenceWithEvents(600, (10, 20), (30, 40));

        // X is added last but starts earliest, so it must take id 0 and push the two existing
        // events to 1 and 2.
        ProbeEvent first = AddEvent(track, "X", 0, 5);
        ProbeEvent last = AddEvent(track, "Y", 50, 60);

        Assert.Equal([first, e[0], e[1], last], track.Events);
        Assert.Equal([0, 1, 2, 3], track.Events.Select(x => x.GetId()));
        Assert.True(first.IsFirstEvent && last.IsLastEvent);
        Assert.Same(track.Transform, first.Transform.Parent);
        // An event may grow until it touches its neighbours: X ends at 5 and the next event starts
        // at 30.
        Assert.Equal(new FrameRange(5, 30), e[0].GetMaxFrameRange());
        // The last event has no right neighbour, so its room runs from the end of the previous
        // event, 40, to the sequence's length, 600.
        Assert.Equal(new FrameRange(40, 600), track.GetValidRange(last));

        // Removal closes the gap in the ids and clears the event's link to its track.
        track.Remove(e[0]);
        Assert.Equal([0, 1, 2], track.Events.Select(x => x.GetId()));
        Assert.Null(e[0].Track);
    }

    [Fact]
    public void Track_queries_find_events_by_frame()
    {
        (_, FTrack track, ProbeEvent[] e) = SequenceWithEvents(100, (0, 10), (10, 20), (30, 40));

        var buffer = new FEvent[4];
        // Both ends of a range count, so frame 10 belongs to the event that ends there and to the
        // one that starts there.
        Assert.Equal(2, track.GetEventsAt(10, buffer));
        Assert.Equal([e[0], e[1]], buffer.Take(2));
        Assert.Equal(1, track.GetEventsAt(35, out FEvent? a, out FEvent? b));
        Assert.Same(e[2], a);
        Assert.Null(b);
        // Frame 25 lies in the gap between 20 and 30, so the searches before and after it give the
        // second and the third event.
        Assert.Same(e[1], track.GetEventBefore(25));
        // An event that starts on the frame itself is not before it, so frame 0 yields null
        // although the first event begins there.
        Assert.Null(track.GetEventBefore(0));
        Assert.Same(e[2], track.GetEventAfter(25));
        Assert.Same(e[0], track.GetEventAfter(-1));
        Assert.Null(track.GetEventAfter(40));
        Assert.False(track.CanAddAt(15));
        // The end frame of one event is free for the start of another. The room reaches to the
        // next event: 30 - 20 = 10.
        Assert.True(track.CanAddAt(20, out int room));
        Assert.Equal(10, room);
        Assert.True(track.CanAddAt(50, out room));
        // With no event after frame 50, the sequence's length is the limit: 100 - 50 = 50.
        Assert.Equal(50, room);
        Assert.False(track.CanAddAt(-1, out _));
        // The event's own present range, 10 to 20, does not block it; 15 to 35 fails because it
        // runs into the event at 30, while 10 to 30 only touches its neighbours.
        Assert.False(track.CanAdd(e[1], new FrameRange(15, 35)));
        Assert.True(track.CanAdd(e[1], new FrameRange(10, 30)));
    }

    [Fact]
    public void An_owner_path_is_relative_to_the_sequence_inside_it_and_absolute_outside_it()
    {
        FSequence sequence = NewSequence();
        var body = new GameObject("Body");
        body.Transform.SetParent(sequence.Transform, false);
        var hand = new GameObject("Hand");
        hand.Transform.SetParent(body.Transform, false);
        var stage = new GameObject("Stage");
        var hero = new GameObject("Hero");
        hero.Transform.SetParent(stage.Transform, false);

        // Hand lies below the sequence, so its path leaves the sequence's name out. Hero has
        // another root, so its path starts with a slash and names every object from that root
        // down.
        FTimeline inside = AddTimeline(sequence, hand.Transform);
        FTimeline outside = AddTimeline(sequence, hero.Transform);

        Assert.Equal("Body/Hand", inside.OwnerPath);
        Assert.Equal("Hand", inside.Name);
        Assert.Equal("/Stage/Hero", outside.OwnerPath);
        Assert.Equal("", FTimeline.Create(hero.Transform).OwnerPath);
    }

    [Fact]
    public void ReplaceMainOwner_binds_the_main_timeline_and_finds_the_others_below_the_new_owner()
    {
        FSequence sequence = NewSequence();
        var b = new GameObject("B");
        b.Transform.SetParent(sequence.Transform, false);
        var w = new GameObject("W");
        w.Transform.SetParent(b.Transform, false);
        FTimeline main = AddTimeline(sequence, b.Transform);
        FTimeline child = AddTimeline(sequence, w.Transform);
        FTimeline same = AddTimeline(sequence, b.Transform);
        // This owner does not lie below B, so it has no counterpart under the new main owner and
        // its timeline must keep it.
        FTimeline missing = AddTimeline(sequence, new GameObject("Lost").Transform);
        Assert.Equal("B/W", child.OwnerPath);

        var avatar = new GameObject("Avatar");
        var avatarW = new GameObject("W");
        avatarW.Transform.SetParent(avatar.Transform, false);
        // B is the main owner because its timeline was added first. The child's path below it,
        // "W", is looked up under Avatar, and the third timeline follows because it shares the
        // same owner.
        sequence.ReplaceMainOwner(avatar.Transform, false);

        Assert.Same(avatar.Transform, main.Owner);
        Assert.Same(avatarW.Transform, child.Owner);
        Assert.Same(avatar.Transform, same.Owner);
        Assert.Equal("Lost", missing.Owner!.Name);
        // Avatar stands outside the sequence, so the path changes from relative to absolute along
        // with the owner.
        Assert.Equal("/Avatar/W", child.OwnerPath);
    }

    [Fact]
    public void Binding_an_owner_to_an_initialised_sequence_initialises_the_timeline_at_once()
    {
        FSequence sequence = NewSequence();
        FTimeline timeline = FTimeline.Create(new GameObject("first").Transform);
        sequence.Containers[0].Add(timeline);
        AddEvent(AddTrack<FTrack>(timeline), "A", 0, 10);
        sequence.Init();
        // Clearing after Init makes the "A init" line below evidence of the rebinding and not of
        // the first initialisation.
        Trace.Clear();

        sequence.ReplaceOwner(new GameObject("second").Transform);

        // The timeline takes its name from its owner, so the new binding renames it.
        Assert.Equal("second", timeline.Name);
        Assert.Equal(["A init"], Trace);
    }

    [Fact]
    public void A_timeline_without_an_owner_stays_disabled_and_its_tracks_are_not_initialised()
    {
        FSequence sequence = NewSequence();
        var owner = new GameObject("owner");
        FTimeline timeline = AddTimeline(sequence, owner.Transform);
        AddEvent(AddTrack<FTrack>(timeline), "A", 0, 10);
        // The owner is destroyed immediately, so it is already gone when Play looks at the
        // timeline.
        EngineObject.DestroyImmediate(owner);
        Trace.Clear();

        sequence.Play();

        // Play does not throw here: the timeline is switched off, and the empty trace shows that
        // its event did not even get an init call.
        Assert.False(timeline.Enabled);
        Assert.Empty(Trace);
    }

    [Fact]
    public void SetEventType_refuses_a_type_that_is_not_an_event()
    {
        FTrack track = new GameObject("track").AddComponent<FTrack>();

        var error = Assert.Throws<ArgumentException>(() => track.SetEventType(typeof(string)));

        Assert.Equal("System.String does not inherit from FEvent", error.Message);
    }

    /// <summary>Stored event type names resolve only to event classes the engine's content registry holds.</summary>
    [Theory]
    [InlineData("nLoom.Dorvi.Runtime.Tests.ProbeEvent", true)]
    [InlineData("nLoom.Dorvi.Runtime.Tests.UnlistedEvent", false)]
    [InlineData("RunaEngine.Camera", false)]
    [InlineData("System.Diagnostics.Process", false)]
    public void A_stored_event_type_name_resolves_only_to_a_registered_event_class(string name, bool resolves)
    {
        // The collector subscribes before the first lookup and unsubscribes on disposal, so errors
        // from other tests are not counted.
        using var errors = new EngineErrors();
        FTrack track = new GameObject("track").AddComponent<FTrack>();
        // Writing the private field imitates a name read from stored content, which does not pass
        // through SetEventType and its type check.
        SetField(track, "_evtTypeStr", name);

        Type? type = track.GetEventType();
        // The second lookup is there for the error count below: a name that does not resolve is
        // reported once, not on each call.
        track.GetEventType();

        Assert.Equal(resolves ? typeof(ProbeEvent) : null, type);
        Assert.Equal(resolves ? 0 : 1, errors.Lines.Count(l => l.Contains(name, StringComparison.Ordinal)));
    }

    [Fact]
    public void A_sequence_stored_in_a_bundle_loads_with_its_tree_its_persistent_fields_and_its_owners()
    {
        // A fresh GUID gives each run its own folder, so runs cannot meet in the same file, and
        // the finally block can delete the whole folder.
        string folder = Path.Combine(Path.GetTempPath(), "dorvi-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // A skill sequence: its own body part as the main owner, and one owner in the scene, found by path.
            FSequence sequence = NewSequence(90);
            sequence.Loop = true;
            // Differs from the default of 60, so the 30 read back below must have come from the
            // stored data.
            sequence.FrameRate = 30;
            var body = new GameObject("Body");
            body.Transform.SetParent(sequence.Transform, false);
            var stage = new GameObject("Stage");
            var hero = new GameObject("Hero");
            hero.Transform.SetParent(stage.Transform, false);
            FTimeline bodyTimeline = AddTimeline(sequence, body.Transform);
            FTrack track = AddTrack<Tracks.FTransformTrack>(bodyTimeline);
            track.CacheMode = CacheMode.RuntimeForward;
            // The helper's default for triggerOnSkip is true; storing false shows that the flag
            // survives the round trip.
            AddEvent(track, "A", 3, 9, triggerOnSkip: false);
            FTimeline heroTimeline = AddTimeline(sequence, hero.Transform);
            FTrack heroTrack = AddTrack<FTrack>(heroTimeline);
            AddEvent(heroTrack, "B", 0, 4);

            GameObject template = PrefabBuilder.FromObject(sequence.GameObject);
            // Stored content cannot point outside itself: the scene owner is kept by its path only, and one
            // track names a class that content must not make.
            FTimeline storedHero = template.GetComponentsInChildren<FTimeline>(true)[1];
            SetField(storedHero, "_owner", null);
            SetField(storedHero.Tracks[0], "_evtTypeStr", "System.IO.File");
            string file = Path.Combine(folder, "skills.ab");
            File.WriteAllBytes(file, new BundleBuilder("skills").Add("Assets/Bundles/Skills/cast.prefab", template).ToArray());
            // The sequence and its Body go away, so the loaded tree cannot lean on them. Hero
            // stays, since it hangs below Stage, and must be there for its path to be resolved.
            EngineObject.DestroyImmediate(sequence.GameObject);

            using var errors = new EngineErrors();
            AssetBundle bundle = AssetBundle.LoadFromFile(file)!;
            FSequence loaded = EngineObject.Instantiate(bundle.LoadAsset<GameObject>("cast")!).GetComponent<FSequence>()!;

            Assert.Equal((90, true, 30, 210), (loaded.Length, loaded.Loop, loaded.FrameRate, loaded.Version));
            // The inverse has to match the loaded rate of 30, not the default of 60.
            Assert.Equal(1f / 30, loaded.InverseFrameRate);
            Assert.True(loaded.IsStopped);
            FTimeline[] timelines = loaded.Containers[0].Timelines.ToArray();
            // The inner owner must be the Body inside the loaded copy, whereas the outer one is
            // the very Hero object still standing in the scene.
            Assert.Same(loaded.Transform.Find("Body"), timelines[0].Owner);
            Assert.Same(hero.Transform, timelines[1].Owner);
            var loadedTrack = Assert.IsType<Tracks.FTransformTrack>(timelines[0].Tracks[0]);
            Assert.Equal(CacheMode.RuntimeForward, loadedTrack.CacheMode);
            Assert.Equal(typeof(ProbeEvent), loadedTrack.GetEventType());
            var loadedEvent = Assert.IsType<ProbeEvent>(Assert.Single(loadedTrack.Events));
            Assert.Equal(("A", new FrameRange(3, 9), false), (loadedEvent.Label, loadedEvent.FrameRange, loadedEvent.TriggerOnSkip));
            Assert.Same(loadedTrack, loadedEvent.Track);
            Assert.Same(loaded, loadedEvent.Sequence);
            // The refused name leaves the track without an event type and logs one error; the
            // track itself and its event still load, as the trace below shows for B.
            Assert.Null(timelines[1].Tracks[0].GetEventType());
            Assert.Single(errors.Lines, l => l.Contains("System.IO.File", StringComparison.Ordinal));

            Trace.Clear();
            loaded.Play();
            // Playback starts at frame 0. Both events are initialised, but only B (0 to 4) covers
            // that frame; A waits for frame 3.
            Assert.Equal(["A init", "B init", "B trigger", "B frames 0"], Trace);
            bundle.Unload(true);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    /// <summary>A component that a sequence's stored listeners call: it notes each call.</summary>
    public sealed class ListenerProbe : ScriptBehaviour
    {
        /// <summary>
        /// Static, so the test can read calls made on a loaded copy that it holds no reference to.
        /// It has to be cleared before the part being measured.
        /// </summary>
        public static readonly List<string> Calls = new();

        /// <summary>
        /// The owner's name is part of the line, which lets the test tell a call on the copy from a
        /// call on the stored target.
        /// </summary>
        public void Finished(FSequence sequence) => Calls.Add("finished " + sequence.Name + " on " + Name);

        public void Note(string text) => Calls.Add("note " + text + " on " + Name);

        public void Custom(string eventName, string? userData) => Calls.Add("custom " + eventName + " " + userData);
    }

    [Fact]
    public void Listeners_stored_with_a_sequence_fire_after_a_document_round_trip_on_the_copy_of_their_target()
    {
        // The shared fixture registers ProbeEvent but not this component, so the test adds it to
        // the content registry before any bundle is built or loaded.
        TypeRegistry.Register<ListenerProbe>();
        string folder = Path.Combine(Path.GetTempPath(), "dorvi-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // Six frames are short enough for the eight host frames below to run past the end and
            // raise the finished callback.
            FSequence sequence = NewSequence(6);
            sequence.Name = "reveal";
            var listener = new GameObject("Listener");
            // The target sits below the sequence so that it goes into the same prefab and gets a
            // copy of its own.
            listener.Transform.SetParent(sequence.Transform, false);
            ListenerProbe probe = listener.AddComponent<ListenerProbe>();
            // Wired in the authoring tool: one with the event's argument, one with an argument of its own.
            sequence.OnFinishedCallback.AddPersistentListener(probe, nameof(ListenerProbe.Finished));
            sequence.OnFinishedCallback.AddPersistentListener(probe, nameof(ListenerProbe.Note), "done");
            sequence.OnCustomCallbackEvent.AddPersistentListener(probe, nameof(ListenerProbe.Custom));
            var callback = FEvent.Create<nLoom.Dorvi.Runtime.Events.Custom.FCustomCallbackEvent>(new FrameRange(2, 3));
            callback.EventName = "Hit";
            callback.UserData = "1";
            FTrack track = AddTrack<FTrack>(AddTimeline(sequence, listener.Transform));
            track.SetEventType(typeof(nLoom.Dorvi.Runtime.Events.Custom.FCustomCallbackEvent));
            track.Add(callback);
            string file = Path.Combine(folder, "ui.ab");
            File.WriteAllBytes(file, new BundleBuilder("ui").Add("Assets/Bundles/UI/reveal.prefab", PrefabBuilder.FromObject(sequence.GameObject)).ToArray());
            EngineObject.DestroyImmediate(sequence.GameObject);

            AssetBundle bundle = AssetBundle.LoadFromFile(file)!;
            GameObject copy = EngineObject.Instantiate(bundle.LoadAsset<GameObject>("reveal")!);
            // Renaming only the copy makes every "on Copied" line proof that the stored listener
            // was bound to the copied component.
            copy.Transform.Find("Listener")!.Name = "Copied";
            FSequence loaded = copy.GetComponent<FSequence>()!;
            // Counted before the run-time listener is added, so the numbers cover just what came
            // out of the bundle.
            Assert.Equal((2, 1), (loaded.OnFinishedCallback.PersistentListenerCount, loaded.OnCustomCallbackEvent.PersistentListenerCount));
            // Stored listeners run before those added at run time.
            loaded.OnFinishedCallback.AddListener(s => ListenerProbe.Calls.Add("run-time"));
            ListenerProbe.Calls.Clear();

            loaded.Play();
            Host.Frames(8);

            // The event over frames 2 to 3 reports three times before the end. The finished
            // callback then calls its stored listeners in the order they were added, and the
            // run-time one last.
            Assert.Equal(["custom Hit 1", "custom Hit 1", "custom Hit 1", "finished reveal(Copy) on Copied", "note done on Copied", "run-time"], ListenerProbe.Calls);
            bundle.Unload(true);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// Sets a non-public instance field by name, searching from the object's own class up through
    /// its base classes. The walk is needed because reflection does not return a base class's
    /// private fields when asked on a derived type: a field private to FTrack would not be found on
    /// FTransformTrack. The class nearest to the object wins if two declare the same name.
    /// </summary>
    private static void SetField(object target, string name, object? value)
    {
        for (Type? t = target.GetType(); t != null; t = t.BaseType)
        {
            FieldInfo? field = t.GetField(name, BindingFlags.Instance | BindingFlags.NonPublic);
            if (field == null) continue;
            field.SetValue(target, value);
            return;
        }
        // Throwing makes a renamed field fail the test at this point, where a silent return would
        // leave it checking unchanged content.
        throw new MissingFieldException(target.GetType().Name, name);
    }
}

/// <summary>An event class that is never registered for content.</summary>
public sealed class UnlistedEvent : FEvent;
