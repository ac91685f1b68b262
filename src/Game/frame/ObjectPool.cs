using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>
/// Ready-made, inactive copies of scene templates, so that short-lived objects (the floating coin
/// amounts, template "Number") are reused rather than made and destroyed each time. A free copy is
/// inactive, a child of <see cref="containerObject"/>, and in the list of the template with its name.
/// One pool per board scene; every copy is made on the pool's first frame.
/// </summary>
public class ObjectPool : Behaviour
{
    public static ObjectPool? instance;

    public Template[] objectPrefabs = Array.Empty<Template>();

    /// <summary>For template i, the free copies, oldest first. Built on the first frame.</summary>
    public List<SceneObject>[]? pooledObjects;

    public int[] amountToBuffer = Array.Empty<int>();
    public int defaultBufferAmount = 3;
    public SceneObject? containerObject;

    static ObjectPool() => GameEngine.ProcessStarted += () => instance = null;

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        containerObject = new SceneObject("ObjectPool");
        pooledObjects = new List<SceneObject>[objectPrefabs.Length];
        for (int i = 0; i < objectPrefabs.Length; i++)
        {
            pooledObjects[i] = new List<SceneObject>();
            int amount = i < amountToBuffer.Length ? amountToBuffer[i] : defaultBufferAmount;
            for (int n = 0; n < amount; n++)
            {
                var copy = objectPrefabs[i].Instantiate();
                copy.Name = objectPrefabs[i].Name;
                PoolObject(copy);
            }
        }
    }

    /// <summary>Takes the longest-waiting free copy of the template named <paramref name="objectType"/>
    /// and makes it active at the top level of the scene. With nothing free: null when
    /// <paramref name="onlyPooled"/>, else a new copy that the pool does not count.
    /// Null for a name no template has.</summary>
    public SceneObject? GetObjectForType(string objectType, bool onlyPooled)
    {
        for (int i = 0; i < objectPrefabs.Length; i++)
        {
            var prefab = objectPrefabs[i];
            if (prefab.Name != objectType) continue;
            var free = pooledObjects is not null && i < pooledObjects.Length ? pooledObjects[i] : null;
            while (free is { Count: > 0 })
            {
                var copy = free[0];
                free.RemoveAt(0);
                if (copy == null) continue; // went with something else; never hand out a dead copy
                copy.Transform.SetParent(null);
                copy.SetActive(true);
                return copy;
            }
            return onlyPooled ? null : prefab.Instantiate();
        }
        return null;
    }

    /// <summary>Gives <paramref name="obj"/> back to the list of the first template with its name
    /// (exact). An object no template names stays as and where it is.</summary>
    public void PoolObject(SceneObject? obj)
    {
        if (obj == null || pooledObjects is null || containerObject == null) return;
        for (int i = 0; i < objectPrefabs.Length; i++)
        {
            if (objectPrefabs[i].Name != obj.Name) continue;
            var free = pooledObjects[i];
            obj.SetActive(false);
            obj.Transform.SetParent(containerObject.Transform);
            // A copy given back twice would otherwise be handed out to two users at once.
            if (!free.Contains(obj)) free.Add(obj);
            return;
        }
    }
}
