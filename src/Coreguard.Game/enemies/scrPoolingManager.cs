using System.Numerics;
using Coreguard.Engine.Core;
using Coreguard.Engine.Rendering;
using Coreguard.Engine.UI;
using Coreguard.Game.Player;

namespace Coreguard.Game.Enemies;

/// <summary>One generic pool: the clones of one effect template, in creation order.</summary>
public sealed class PoolingObjectClass
{
    public List<GameObject> objectList = new();
}

/// <summary>
/// Owns everything of the play scene that comes and goes many times in a run: enemy ships, bullets,
/// damage numbers, health-bar canvases and the generic effect pools (0 the enemy explosion, 1 the
/// bullet impact). Everything is cloned when the run starts and parked inactive under this object;
/// an inactive object is free. A request returns the free object with the lowest index, or grows the
/// pool by one when <see cref="shouldExpand"/> allows, or returns nothing.
/// </summary>
public class scrPoolingManager : Behaviour
{
    /// <summary>The pooling manager of the current play scene.</summary>
    [ThreadStatic]
    public static scrPoolingManager? Instance;

    /// <summary>Enemy templates by enemy template id: one per story planet, entry 6 for arcade.</summary>
    public List<Template> enemyDatabase = new();

    public bool shouldExpand = true;

    /// <summary>Objects made for each entry of <see cref="objectToPool"/>.</summary>
    public int amountToPool;

    /// <summary>Enemies made for the enemy pool, and health-bar canvases made for theirs.</summary>
    public int enemyToPool;

    public int bulletAmouth;

    public int damageTextAmouth;

    /// <summary>Templates of the generic pools: 0 the enemy explosion, 1 the bullet impact.</summary>
    public List<Template> objectToPool = new();

    public List<PoolingObjectClass> poolingObjectList = new();

    public List<scrDummy> enemyPool = new();

    public Template? bulletToPool;

    public List<scrBullet> bulletList = new();

    /// <summary>Template of the floating damage number: a world-space canvas carrying its text.</summary>
    public Template? damageText2;

    public List<Text> damageText2List = new();

    /// <summary>Template of an enemy's health bar: a world-space canvas whose first child carries a slider.</summary>
    public Template? hpCanvas;

    public List<Canvas> hpCanvasList = new();

    // Clones are built under this inactive object so that nothing in them wakes (a bullet would
    // roll its critical hit, an enemy would ask for hit points) before a user activates them.
    private GameObject? staging;
    private Sprite?[] templateSprites = Array.Empty<Sprite?>();
    private bool[] templateProbed = Array.Empty<bool>();
    private int missingEnemyTemplateReported = -1;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    /// <summary>Fills every pool for a run whose enemies are clones of template <paramref name="_id"/>.</summary>
    public void MainStart(int _id)
    {
        for (var i = 0; i < objectToPool.Count; i++)
        {
            var pool = new PoolingObjectClass();
            for (var n = 0; n < amountToPool; n++)
            {
                var clone = Clone(objectToPool[i]);
                if (clone is not null)
                {
                    pool.objectList.Add(clone);
                }
            }

            poolingObjectList.Add(pool);
        }

        ProbeTemplateSprites();
        SpawnEnemies(_id);
        SpawnBullets();
        SpawnDamageText2();
        SpawnHpCanvas();
    }

    /// <summary>Removes the enemies of the pool (without kills) and refills it from template <paramref name="id"/>.</summary>
    public void SpawnEnemies(int id)
    {
        for (var i = 0; i < enemyPool.Count; i++)
        {
            enemyPool[i].Exterminate();
        }

        enemyPool.Clear();
        if (!HasEnemyTemplate(id))
        {
            return;
        }

        for (var n = 0; n < enemyToPool; n++)
        {
            var enemy = CloneWith<scrDummy>(enemyDatabase[id]);
            if (enemy is not null)
            {
                enemyPool.Add(enemy);
            }
        }
    }

    private void SpawnBullets()
    {
        for (var n = 0; n < bulletAmouth; n++)
        {
            var bullet = CloneWith<scrBullet>(bulletToPool);
            if (bullet is not null)
            {
                bulletList.Add(bullet);
            }
        }
    }

    private void SpawnDamageText2()
    {
        for (var n = 0; n < damageTextAmouth; n++)
        {
            var text = CloneWith<Text>(damageText2);
            if (text is not null)
            {
                damageText2List.Add(text);
            }
        }
    }

    private void SpawnHpCanvas()
    {
        for (var n = 0; n < enemyToPool; n++)
        {
            var canvas = CloneWith<Canvas>(hpCanvas);
            if (canvas is not null)
            {
                hpCanvasList.Add(canvas);
            }
        }
    }

    // ---- Requests ---------------------------------------------------------------------------
    // PERF: a linear walk from index 0; pools are a few hundred entries and nothing allocates
    // unless the pool grows.

    /// <summary>A free object of generic pool <paramref name="id"/> (0 explosion, 1 bullet impact), or null.</summary>
    public GameObject? GetPooledObject(int id)
    {
        if (id < 0 || id >= poolingObjectList.Count)
        {
            return null;
        }

        var list = poolingObjectList[id].objectList;
        for (var i = 0; i < list.Count; i++)
        {
            if (!list[i].ActiveInHierarchy)
            {
                return list[i];
            }
        }

        if (!shouldExpand || id >= objectToPool.Count)
        {
            return null;
        }

        var clone = Clone(objectToPool[id]);
        if (clone is not null)
        {
            list.Add(clone);
        }

        return clone;
    }

    /// <summary>A free enemy, or null; <paramref name="id"/> picks the template only when the pool has to grow.</summary>
    public scrDummy? GetPooledEnemy(int id)
    {
        for (var i = 0; i < enemyPool.Count; i++)
        {
            if (!enemyPool[i].GameObject.ActiveInHierarchy)
            {
                return enemyPool[i];
            }
        }

        if (!shouldExpand || !HasEnemyTemplate(id))
        {
            return null;
        }

        var enemy = CloneWith<scrDummy>(enemyDatabase[id]);
        if (enemy is not null)
        {
            enemyPool.Add(enemy);
        }

        return enemy;
    }

    public scrBullet? GetPooledBullet()
    {
        for (var i = 0; i < bulletList.Count; i++)
        {
            if (!bulletList[i].GameObject.ActiveInHierarchy)
            {
                return bulletList[i];
            }
        }

        if (!shouldExpand)
        {
            return null;
        }

        var bullet = CloneWith<scrBullet>(bulletToPool);
        if (bullet is not null)
        {
            bulletList.Add(bullet);
        }

        return bullet;
    }

    public Text? GetPooledDamageText2()
    {
        for (var i = 0; i < damageText2List.Count; i++)
        {
            if (!damageText2List[i].GameObject.ActiveInHierarchy)
            {
                return damageText2List[i];
            }
        }

        if (!shouldExpand)
        {
            return null;
        }

        var text = CloneWith<Text>(damageText2);
        if (text is not null)
        {
            damageText2List.Add(text);
        }

        return text;
    }

    public Canvas? GetPooledHpCanvas()
    {
        for (var i = 0; i < hpCanvasList.Count; i++)
        {
            if (!hpCanvasList[i].GameObject.ActiveInHierarchy)
            {
                return hpCanvasList[i];
            }
        }

        if (!shouldExpand)
        {
            return null;
        }

        var canvas = CloneWith<Canvas>(hpCanvas);
        if (canvas is not null)
        {
            hpCanvasList.Add(canvas);
        }

        return canvas;
    }

    // ---- Looks and slow time ----------------------------------------------------------------

    /// <summary>Gives every pooled enemy the sprite of template <paramref name="_id"/>.</summary>
    public void ChangeSprites(int _id)
    {
        if (_id < 0 || _id >= enemyDatabase.Count)
        {
            Log.Warning($"Enemy template {_id} does not exist; enemy looks unchanged");
            return;
        }

        var sprite = TemplateSprite(_id);
        for (var i = 0; i < enemyPool.Count; i++)
        {
            SetSprite(enemyPool[i], sprite);
        }
    }

    /// <summary>Gives every pooled enemy the sprite of a template drawn at random, separately for each.</summary>
    public void RandomSprites()
    {
        for (var i = 0; i < enemyPool.Count; i++)
        {
            var r = Random.Range(0, enemyDatabase.Count);
            SetSprite(enemyPool[i], TemplateSprite(r));
        }
    }

    /// <summary>Marks every pooled enemy, active or parked, as slowed or not.</summary>
    public void SlowTime(bool _isOn)
    {
        for (var i = 0; i < enemyPool.Count; i++)
        {
            enemyPool[i].isSlowed = _isOn;
        }
    }

    /// <summary>
    /// Writes each pool's size under its name. Pools never shrink, so a size is also the most the
    /// pool ever held: the figure that tells whether the scene's pool sizes were big enough.
    /// </summary>
    public void GetMaxPoolSizes(IDictionary<string, int> sizes)
    {
        sizes["enemyPool"] = enemyPool.Count;
        sizes["bulletList"] = bulletList.Count;
        sizes["damageText2List"] = damageText2List.Count;
        sizes["hpCanvasList"] = hpCanvasList.Count;
        for (var i = 0; i < poolingObjectList.Count; i++)
        {
            var name = i < objectToPool.Count ? objectToPool[i].Name : "objectList";
            sizes[$"poolingObjectList{i}:{name}"] = poolingObjectList[i].objectList.Count;
        }
    }

    // ---- Cloning ----------------------------------------------------------------------------

    private GameObject? Clone(Template? template)
    {
        if (template is null)
        {
            return null;
        }

        if (staging is null || !staging.IsAlive)
        {
            staging = World.CreateObject("PoolStaging", Transform);
            staging.SetActive(false);
        }

        var clone = World.Instantiate(template, Vector3.Zero, Quaternion.Identity, staging.Transform);
        clone.SetActive(false);
        clone.Transform.SetParent(Transform, false);
        return clone;
    }

    private T? CloneWith<T>(Template? template)
        where T : class
    {
        var clone = Clone(template);
        if (clone is null)
        {
            return null;
        }

        var component = clone.GetComponent<T>();
        if (component is null)
        {
            Log.Error($"Pool template '{template!.Name}' has no {typeof(T).Name}");
        }

        return component;
    }

    private bool HasEnemyTemplate(int id)
    {
        if (id >= 0 && id < enemyDatabase.Count)
        {
            return true;
        }

        if (missingEnemyTemplateReported != id)
        {
            missingEnemyTemplateReported = id;
            Log.Error($"Enemy template {id} does not exist ({enemyDatabase.Count} templates)");
        }

        return false;
    }

    // A template is a recipe, so its sprite is read from one throw-away build made under the
    // inactive staging object (nothing in it wakes); done once per run at MainStart.
    private void ProbeTemplateSprites()
    {
        if (templateSprites.Length != enemyDatabase.Count)
        {
            templateSprites = new Sprite?[enemyDatabase.Count];
            templateProbed = new bool[enemyDatabase.Count];
        }

        for (var i = 0; i < enemyDatabase.Count; i++)
        {
            TemplateSprite(i);
        }
    }

    private Sprite? TemplateSprite(int id)
    {
        if (templateSprites.Length != enemyDatabase.Count)
        {
            templateSprites = new Sprite?[enemyDatabase.Count];
            templateProbed = new bool[enemyDatabase.Count];
        }

        if (id < 0 || id >= enemyDatabase.Count)
        {
            return null;
        }

        if (!templateProbed[id])
        {
            templateProbed[id] = true;
            var probe = Clone(enemyDatabase[id]);
            if (probe is not null)
            {
                templateSprites[id] = probe.GetComponentInChildren<SpriteRenderer>(includeInactive: true)?.Sprite;
                World.Destroy(probe);
            }
        }

        return templateSprites[id];
    }

    private static void SetSprite(scrDummy enemy, Sprite? sprite)
    {
        var rend = enemy.GameObject.GetComponentInChildren<SpriteRenderer>(includeInactive: true);
        if (rend is not null && sprite is not null)
        {
            rend.Sprite = sprite;
        }
    }
}
