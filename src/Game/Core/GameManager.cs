using System.Numerics;
using Ironwake.Engine.Scenes;

namespace Ironwake.Game.Core;

// SKELETON: the public surface other parts of the game call; its behaviour is being written.
public class GameManager : Behaviour
{
    public static GameManager? Instance { get; private set; }

    public List<string> Log = new();
    public bool TrainMode;
    public int Scrap;
    public float FirePower = 1f;

    protected override void OnCreated() => Instance = this;
    protected override void OnDestroyed() { if (Instance == this) Instance = null; }

    public void AddToLog(string entry) { }
    public void GiveScrap(int amount) { }
    public void ExplodeAt(Vector3 pos) { }
    public void HideMobileControls() { }
    public void SaveGame() { }
    public void LoadGame() { }
    public void SetModeTrain() { }
    public void SetModeWalk() { }
    public void ToggleMode() { }
    public void TrainStart() { }
    public void TrainStop() { }
    public void ToggleTrainMovement() { }
    public void FireProjectile() { }
    public void UpgradeSpeed() { }
    public void UpgradeGun() { }
    public void ToggleCrouch() { }
    public void ToggleSprint() { }
    public void ToggleTorch() { }
    public void ShowAd() { }
}
