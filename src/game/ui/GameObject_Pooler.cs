using System.Numerics;
using Busway.Engine;
using Busway.Engine.UI;

namespace Busway.Game.UI;

/// <summary>
/// Ready-made effect objects by tag, reused round-robin: a spawn shows the oldest copy of its pool at the
/// given parent, whether or not that copy is still showing. Nobody hands a copy back.
/// </summary>
public sealed class GameObject_Pooler : Component
{
    public const string ButtonEffect = "ButtonEffect";
    public const string SliderEffect = "SliderEffect";

    /// <summary>One pool: how many copies, under which tag, and what each copy is.</summary>
    public sealed class ObjectPool
    {
        public int pool_Size;
        public string pool_Tag = "";

        /// <summary>Makes one copy; it stands in for a template object, since objects are built by code here.</summary>
        public Func<SceneObject>? pool_Object;
    }

    public static GameObject_Pooler? instance;

    public List<ObjectPool> objectPools = new();

    private Dictionary<string, Queue<SceneObject>> pool_Dictionary = new();
    private readonly Dictionary<string, ObjectPool> descriptions = new();

    public IReadOnlyDictionary<string, Queue<SceneObject>> Pools => pool_Dictionary;

    protected override void OnEnable()
    {
        if (instance != null && instance != this && instance.IsLive)
        {
            SceneObject.Destroy();
            return;
        }
        instance = this;
    }

    protected override void OnDestroy()
    {
        if (instance != this) return;
        instance = null;
    }

    protected override void Start()
    {
        if (instance != this) return;
        pool_Dictionary = new Dictionary<string, Queue<SceneObject>>();
        foreach (var pool in objectPools)
        {
            if (pool_Dictionary.ContainsKey(pool.pool_Tag))
            {
                Log.Warning("Object pool \"" + pool.pool_Tag + "\" is described more than once; the later description is skipped");
                continue;
            }
            var queue = new Queue<SceneObject>(Math.Max(0, pool.pool_Size));
            for (int i = 0; i < pool.pool_Size; i++)
            {
                var copy = MakeCopy(pool);
                if (copy != null) queue.Enqueue(copy);
            }
            pool_Dictionary.Add(pool.pool_Tag, queue);
            descriptions.Add(pool.pool_Tag, pool);
        }
    }

    /// <summary>Shows the oldest copy of the pool at <paramref name="_parent"/>'s position, as its child; an unknown tag does nothing.</summary>
    public void Spawn_GameObject(string tag, Transform _parent)
    {
        var obj = TakeFront(tag);
        if (obj == null) return;
        obj.Transform.SetParent(_parent, keepWorldPlacement: true);
        obj.Transform.Position = _parent.Position;
        obj.SetActive(true);
    }

    /// <summary>Shows the oldest slider effect as a child of <paramref name="_parent"/>, its edges on its anchors.</summary>
    public void Spawn_SliderEffect(Transform _parent)
    {
        var obj = TakeFront(SliderEffect);
        if (obj == null) return;
        // Widgets are placed by their layout, so the copy keeps its local placement rather than its old world one.
        obj.Transform.SetParent(_parent, keepWorldPlacement: false);
        obj.SetActive(true);
        var layout = obj.GetComponent<RectLayout>();
        if (layout != null)
        {
            layout.OffsetMin = Vector2.Zero;
            layout.OffsetMax = Vector2.Zero;
        }
    }

    // The front copy goes to the back at once: the queue is a ring.
    private SceneObject? TakeFront(string tag)
    {
        if (!pool_Dictionary.TryGetValue(tag, out var queue) || queue.Count == 0) return null;
        var obj = queue.Dequeue();
        if (obj.IsDestroyed)
        {
            // Its last parent went away with it; a fresh copy keeps the pool at its size.
            var fresh = MakeCopy(descriptions[tag]);
            if (fresh == null) return null;
            obj = fresh;
        }
        queue.Enqueue(obj);
        return obj;
    }

    private SceneObject? MakeCopy(ObjectPool pool)
    {
        var copy = pool.pool_Object?.Invoke();
        if (copy == null) return null;
        copy.SetActive(false);
        copy.Transform.SetParent(Transform, keepWorldPlacement: false);
        return copy;
    }
}
