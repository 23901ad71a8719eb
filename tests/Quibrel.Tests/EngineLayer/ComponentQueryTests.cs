
using Quibrel.Platform.Core;
using Quibrel.Platform.Host;
using Quibrel.Platform.Objects;

namespace Quibrel.Tests.EngineLayer;

/// <summary>
/// Lookups by type read the engine's registry: they must find exactly what a walk over the scene
/// finds, in the same order (objects as they entered the scene, then each object's components as
/// added), across the several concrete types an interface or base class covers.
/// </summary>
public sealed class ComponentQueryTests
{
    interface IMarked
    {
        string Id { get; }
    }

    class Marked : Behaviour, IMarked
    {
        public string Id { get; set; } = "";
    }

    sealed class OtherMarked : Marked;

    sealed class Plain : Component, IMarked
    {
        public string Id { get; set; } = "";
    }

    /// <summary>What the engine's queries must agree with: a walk over every object in scene order.</summary>
    static string[] Walked<T>() where T : class =>
        Engine.AllObjects.Where(go => !go.IsDestroyed && go.ActiveInHierarchy)
            .SelectMany(go => go.Components.OfType<T>()).Select(c => ((IMarked)c).Id).ToArray();

    static string[] Found<T>() where T : class => Engine.FindAll<T>().Select(c => ((IMarked)c).Id).ToArray();

    [Theory]
    [InlineData(new[] { 17 })]
    [InlineData(new[] { 0, 5, 39 })]
    [InlineData(new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 20, 30 })]
    public void The_scene_keeps_its_other_objects_in_order_after_a_few_or_many_are_removed(int[] removed)
    {
        var host = new HeadlessHost();
        var objects = Enumerable.Range(0, 40).Select(i => new GameObject("o" + i)).ToArray();
        // A removed parent takes its child with it; a child removed alone leaves its parent.
        var child = objects[5].CreateChild("child of o5");
        var lone = objects[6].CreateChild("child of o6");
        foreach (var i in removed) GameObject.Destroy(objects[i]);
        GameObject.Destroy(lone);
        host.Step();

        var expected = objects.Where((_, i) => !removed.Contains(i)).Select(o => o.Name).ToList();
        if (!removed.Contains(5)) expected.Add(child.Name); // it entered the scene last
        Assert.Equal(expected, Engine.AllObjects.Select(o => o.Name).Where(n => n.StartsWith('o') || n.StartsWith('c')));
    }

    [Fact]
    public void Queries_follow_scene_order_across_types_later_attachments_copies_and_removals()
    {
        var host = new HeadlessHost();
        var a = new GameObject("a");
        a.Attach(new Marked { Id = "a1" });
        var b = new GameObject("b");
        b.Attach(new OtherMarked { Id = "b1" });
        b.Attach(new Plain { Id = "b2" });
        var template = GameObject.CreateTemplate("t");
        template.Attach(new Plain { Id = "t1" });
        template.CreateChild("tc").Attach(new Marked { Id = "tc1" });
        // Attached later to the first object: it still comes before everything on later objects.
        a.Attach(new Plain { Id = "a2" });
        GameObject.Instantiate(template);
        var hidden = new GameObject("hidden");
        hidden.Attach(new Marked { Id = "h1" });
        hidden.SetActive(false);
        var doomed = new GameObject("doomed");
        doomed.Attach(new OtherMarked { Id = "d1" });

        Assert.Equal(new[] { "a1", "a2", "b1", "b2", "t1", "tc1", "d1" }, Found<IMarked>());
        Assert.Equal(Walked<IMarked>(), Found<IMarked>());
        Assert.Equal(new[] { "a1", "b1", "tc1", "d1" }, Found<Marked>());
        Assert.Equal(new[] { "b1", "d1" }, Found<OtherMarked>());

        GameObject.Destroy(doomed);
        host.Step();
        hidden.SetActive(true);
        Assert.Equal(new[] { "a1", "a2", "b1", "b2", "t1", "tc1", "h1" }, Found<IMarked>());
        Assert.Equal(Walked<IMarked>(), Found<IMarked>());
        Assert.Null(Engine.FindFirst<IDisposable>());
        Assert.Equal("b1", Engine.FindFirst<OtherMarked>()!.Id);
    }

    [Fact]
    public void A_query_refuses_to_go_on_after_the_scene_changed_under_it()
    {
        _ = new HeadlessHost();
        new GameObject("a").Attach(new Marked { Id = "a1" });
        new GameObject("b").Attach(new Marked { Id = "b1" });

        Assert.Throws<InvalidOperationException>(() =>
        {
            foreach (var _ in Engine.FindAll<Marked>()) new GameObject("more").Attach(new Marked());
        });
        Assert.Throws<InvalidOperationException>(() =>
        {
            foreach (var _ in Engine.FindAll<IMarked>()) new GameObject("more").Attach(new Plain());
        });
    }

    [Fact]
    public void A_new_host_forgets_every_component_of_the_last()
    {
        _ = new HeadlessHost();
        new GameObject("a").Attach(new Marked { Id = "a1" });
        _ = new HeadlessHost();
        Assert.Empty(Engine.FindAll<IMarked>());
        new GameObject("b").Attach(new Marked { Id = "b1" });
        Assert.Equal(new[] { "b1" }, Found<IMarked>());
    }
}
