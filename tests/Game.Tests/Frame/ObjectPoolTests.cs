/*
 * Checks how ObjectPool buffers copies of its templates in the first frame, hands them out and
 * takes them back. MakePool builds a pool on a headless engine and runs that frame, so a test
 * starts with filled lists in pooledObjects, one per template in template order. A taken copy
 * leaves its list and the container, and PoolObject finds the way back by the copy's name. The
 * last test ends the pool's life by loading another scene.
 */
using Korvelin.Engine;
using Korvelin.Engine.Hosting;

namespace Korvelin.Game.Tests.Frame;

public class ObjectPoolTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The object is built under the name "built", so a pooled copy that carries the template's
    /// name shows that it was renamed after the build.
    /// </summary>
    private static Template Named(string name) => new(name, parent => new SceneObject("built", parent));

    /// <summary>
    /// Sets the pool's fields between AddComponent and the first frame, because that frame reads
    /// them to fill the lists.
    /// </summary>
    private ObjectPool MakePool(int[] amounts, params string[] templates)
    {
        var pool = new SceneObject("Pool").AddComponent<ObjectPool>();
        pool.objectPrefabs = templates.Select(Named).ToArray();
        pool.amountToBuffer = amounts;
        host.Frame();
        return pool;
    }

    /// <summary>
    /// Amounts are matched to templates by index: { 2 } gives Number 2 copies, while Star and Coin
    /// fall back to the default of 3. A negative amount buffers nothing, like 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { 2 }, new[] { 2, 3, 3 })]
    [InlineData(new[] { 0, -1, 4 }, new[] { 0, 0, 4 })]
    [InlineData(new int[0], new[] { 3, 3, 3 })]
    public void The_first_frame_buffers_each_template_by_its_amount_or_the_default(int[] amounts, int[] expected)
    {
        var pool = MakePool(amounts, "Number", "Star", "Coin");

        Assert.Equal(expected, pool.pooledObjects!.Select(l => l.Count));
        Assert.Equal("ObjectPool", pool.containerObject!.Name);
        var names = new[] { "Number", "Star", "Coin" };
        for (int i = 0; i < 3; i++)
            Assert.All(pool.pooledObjects![i], o =>
            {
                Assert.Equal(names[i], o.Name);
                Assert.False(o.ActiveSelf);
                Assert.Same(pool.containerObject, o.Parent);
            });
    }

    [Fact]
    public void Takes_come_out_oldest_first_until_empty_and_a_given_back_copy_goes_last()
    {
        var pool = MakePool(new[] { 3 }, "Number");
        var initial = pool.pooledObjects![0].ToArray();

        var a = pool.GetObjectForType("Number", true);
        var b = pool.GetObjectForType("Number", true);
        var c = pool.GetObjectForType("Number", true);
        Assert.Equal(initial, new[] { a, b, c });
        Assert.Null(pool.GetObjectForType("Number", true));
        Assert.True(a!.ActiveSelf);
        Assert.Null(a.Parent);

        // c goes back before a, so the free list becomes c, a, whatever order they were first
        // taken in.
        pool.PoolObject(c);
        pool.PoolObject(a);
        pool.PoolObject(a); // given back twice: still one free entry
        Assert.Same(c, pool.GetObjectForType("Number", true));
        Assert.Same(a, pool.GetObjectForType("Number", true));
        Assert.Null(pool.GetObjectForType("Number", true));
    }

    [Fact]
    public void Unknown_names_give_null_or_are_ignored_and_an_uncounted_copy_is_made_only_on_request()
    {
        var pool = MakePool(new[] { 0 }, "Number");
        Assert.Null(pool.GetObjectForType("number", false));

        var extra = pool.GetObjectForType("Number", false);
        Assert.Equal("Number(Clone)", extra!.Name);
        Assert.Null(extra.Parent);
        pool.PoolObject(extra); // its name matches no template: it stays as and where it is
        Assert.True(extra.ActiveSelf);
        Assert.Null(extra.Parent);
        Assert.Empty(pool.pooledObjects![0]);
    }

    [Fact]
    public void Two_templates_with_one_name_share_the_first_list()
    {
        // Copies are filed under the first template with their name, so 1 + 2 = 3 land in list 0
        // and list 1 stays empty.
        var pool = MakePool(new[] { 1, 2 }, "Number", "Number");
        Assert.Equal(new[] { 3, 0 }, pool.pooledObjects!.Select(l => l.Count));
        for (int i = 0; i < 3; i++) Assert.NotNull(pool.GetObjectForType("Number", true));
        Assert.Null(pool.GetObjectForType("Number", true));
    }

    [Fact]
    public void The_pool_and_its_copies_go_with_the_scene()
    {
        host.Engine.Scenes.Register(new EmptyScene());
        var pool = MakePool(new[] { 2 }, "Number");
        var inUse = pool.GetObjectForType("Number", true)!;
        Assert.Same(pool, ObjectPool.instance);

        host.LoadScene("Empty");
        Assert.True(ObjectPool.instance == null);
        // inUse still holds a reference, so this is true only through the engine's own ==, which
        // reports a destroyed object as null.
        Assert.True(inUse == null);
    }

    private sealed class EmptyScene : ISceneBuilder
    {
        public string SceneName => "Empty";
        public void Build() { }
    }
}
