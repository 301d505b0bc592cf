using Ironwake.Engine.Animation;
using Ironwake.Engine.Audio;
using Ironwake.Engine.Physics;
using Ironwake.Engine.Scenes;
using Ironwake.Game.Core;
using Ironwake.Game.Player;
using Ironwake.Game.Ui;

namespace Ironwake.Game.World;

/// <summary>
/// Something in the world the player can use by holding the use input on it: an item to pick up,
/// a quest that wants an item and/or a code and then changes the world, a point of interest, a
/// lore page, or a way into another zone. Its ring (<see cref="RadialButton"/>) shows while the
/// player looks at it from within ten metres and calls <see cref="Use"/> when full. The object
/// carries the collider the player's look ray hits and is tagged "Interactable".
/// </summary>
public class Interactable : Behaviour, IContentCheck
{
    public const string InteractableTag = "Interactable";
    public const string MechanismTrigger = "Go";

    /// <summary>The ring shows within this many metres of the player, while looked at.</summary>
    public const float RingDistance = 10f;

    /// <summary>A used quest stays this long, so its sound and the mechanism get going before it goes.</summary>
    public const float QuestLinger = 0.25f;

    [Authored] internal RadialButton? radialButton;

    /// <summary>The player, found before the first frame.</summary>
    internal Transform? target;

    /// <summary>True while the player's look ray rests on this object; the player writes it every frame.</summary>
    public bool BeingLookedAt;

    public InteractableClassification Classification = InteractableClassification.ITEM;

    /// <summary>An item's gift; what a quest or a zone passage wants (NONE: nothing).</summary>
    public Item Item = Item.NONE;

    /// <summary>The code a quest wants typed, in any letter case; empty wants none.</summary>
    public string Code = "";

    /// <summary>The pick-up line, the line while a requirement is missing, the point of interest's line, or the lore page's name.</summary>
    public string TextQuestPre = "";

    /// <summary>A quest's line on completion.</summary>
    public string TextQuestPost = "";

    /// <summary>A quest or zone passage keeps the item it wanted.</summary>
    public bool TakeItem;

    public Item Reward = Item.NONE;

    /// <summary>The zone a passage, or a finished quest, leads to; empty leads nowhere.</summary>
    public string ToZone = "";

    /// <summary>The arrival point in <see cref="ToZone"/>.</summary>
    public int ToSpawn;

    /// <summary>
    /// Seconds a finished quest that leads on waits before the fade begins, so what it switched on
    /// (lamps, barriers) is seen working; 0 fades at once. The player may look round meanwhile.
    /// </summary>
    public float ToZoneAfter;

    public SceneObject[] ObjectsToEnable = Array.Empty<SceneObject>();
    public SceneObject[] ObjectsToDisable = Array.Empty<SceneObject>();

    /// <summary>Picking the item up, or finishing the quest, brings the monster.</summary>
    public bool SpawnsMonster;

    /// <summary>A quest's mechanism (a door, a hatch): it gets "Go", its collider goes off and its sound plays.</summary>
    [Authored] internal Animator? anim;

    [Authored] internal AudioClip? sound;

    private bool missingSpawnerReported;

    public RadialButton? Ring => radialButton;

    string? IContentCheck.ContentProblem()
    {
        if (radialButton == null) return "has no radialButton: nothing would show the hold-to-use ring or use it";
        if (Classification == InteractableClassification.ZONE && string.IsNullOrWhiteSpace(ToZone))
            return "is a ZONE passage with no ToZone: it would lead nowhere";
        if (Classification == InteractableClassification.LORE && string.IsNullOrWhiteSpace(TextQuestPre))
            return "is a LORE page with no TextQuestPre naming the page";
        return null;
    }

    protected override void OnFirstFrame()
    {
        target = Scene.Find(SceneChange.PlayerName)?.Transform;
        // Picked up before (a scene that starts the player with it): nothing left to find here.
        if (Classification == InteractableClassification.ITEM && PlayerController.Instance is { } p && p.Inventory.Contains(Item))
            Scene.Destroy(Object);
    }

    protected override void OnFrame()
    {
        if (radialButton == null) return;
        var ring = radialButton.Object;
        float d = target != null ? System.Numerics.Vector3.Distance(Transform.Position, target.Position) : float.PositiveInfinity;
        bool show = d <= RingDistance && BeingLookedAt;
        if (ring.ActiveSelf != show) ring.SetActive(show);
    }

    /// <summary>Starts or stops the filling of the ring; the player calls it every frame.</summary>
    public void SetUsing(bool on)
    {
        if (radialButton != null) radialButton.Using = on;
    }

    /// <summary>Does what the object is for; see <see cref="InteractableClassification"/>.</summary>
    public virtual void Use()
    {
        var player = PlayerController.Instance;
        if (player != null) player.Interacting = false;
        switch (Classification)
        {
            case InteractableClassification.ITEM: UseItem(player); break;
            case InteractableClassification.QUEST: UseQuest(player); break;
            case InteractableClassification.INTEREST: AddToLog(TextQuestPre); break;
            case InteractableClassification.LORE: UIManager.Instance?.ShowPanelLore(TextQuestPre); break;
            case InteractableClassification.ZONE: UseZone(player); break;
        }
    }

    private void UseItem(PlayerController? player)
    {
        if (player != null && !player.Inventory.Contains(Item)) player.Inventory.Add(Item);
        PlayAudio();
        AddToLog(TextQuestPre);
        Scene.Destroy(Object);
        if (SpawnsMonster) SpawnMonster();
    }

    private void UseQuest(PlayerController? player)
    {
        var ui = UIManager.Instance;
        if (Code.Length > 0)
        {
            // First the code panel; confirming it comes back here with the panel still open.
            if (ui == null || !ui.CodeUp)
            {
                ui?.ShowPanelCode(this);
                return;
            }
            ui.ShowPanelGameHUD();
        }

        var inventory = player?.Inventory;
        bool hasItem = Item == Item.NONE || (inventory != null && inventory.Contains(Item));
        bool codeRight = Code.Length == 0 || Code.ToLowerInvariant() == (ui?.GetCode() ?? "");
        if (!hasItem || !codeRight)
        {
            AddToLog(TextQuestPre);
            return;
        }

        AddToLog(TextQuestPost);
        if (TakeItem) inventory?.Remove(Item);
        if (Reward != Item.NONE && inventory != null && !inventory.Contains(Reward)) inventory.Add(Reward);
        WorkMechanism();
        PlayAudio();
        bool held = ToZone.Length > 0 && ToZoneAfter > 0f;
        if (held) WaitBeforeLeaving();
        else if (ToZone.Length > 0) SceneChange.Leave(this, ToZone, ToSpawn);
        // Enabled first, then disabled: an object on both lists ends switched off.
        foreach (var o in ObjectsToEnable) o?.SetActive(true);
        foreach (var o in ObjectsToDisable) o?.SetActive(false);
        if (SpawnsMonster) SpawnMonster();
        // A held quest goes with the scene it leaves: it still has the leaving to do.
        if (!held) CallLater(nameof(DestroyMe), QuestLinger);
    }

    // The player is free to look up at what came alive; the finished quest can no longer be looked at or used.
    private void WaitBeforeLeaving()
    {
        var collider = GetComponent<Collider>();
        if (collider != null) collider.Enabled = false;
        radialButton?.Object.SetActive(false);
        CallLater(nameof(LeaveNow), ToZoneAfter);
    }

    private void LeaveNow() => SceneChange.Leave(this, ToZone, ToSpawn);

    private void UseZone(PlayerController? player)
    {
        var inventory = player?.Inventory;
        if (Item != Item.NONE && (inventory == null || !inventory.Contains(Item)))
        {
            AddToLog(TextQuestPre);
            return;
        }
        // A second passage used while a change is already under way changes nothing, not even the bag.
        if (SceneChange.IsUnderWay(Scene)) return;
        if (TakeItem) inventory?.Remove(Item);
        SceneChange.Leave(this, ToZone, ToSpawn);
    }

    private void WorkMechanism()
    {
        if (anim == null) return;
        anim.SetTrigger(MechanismTrigger);
        var collider = anim.GetComponent<Collider>();
        if (collider != null) collider.Enabled = false;
        anim.GetComponent<AudioSource>()?.Play();
    }

    private void DestroyMe() => Scene.Destroy(Object);

    private void PlayAudio()
    {
        if (sound != null) AudioManager.Instance?.PlayClip(sound);
    }

    private static void AddToLog(string line) => GameManager.Instance?.AddToLog(line);

    private void SpawnMonster()
    {
        var spawner = Scene.Find(SceneChange.MonsterSpawnerName);
        if (spawner != null && spawner.SendMessage("SpawnTheMonster") > 0) return;
        if (missingSpawnerReported) return;
        missingSpawnerReported = true;
        Host!.Log.Warning(spawner == null
            ? $"'{Object.Path}' would bring the monster, but the scene has no \"{SceneChange.MonsterSpawnerName}\"."
            : $"'{Object.Path}' would bring the monster, but \"{SceneChange.MonsterSpawnerName}\" cannot spawn it (no SpawnTheMonster).");
    }
}
