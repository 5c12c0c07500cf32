using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>A button that can be pressed once per msToWait; what a press gives is bound in the scene.</summary>
public class CountDownTimer : ChestCountdown, IStart, IUpdate
{
    public void Start() => StartCountdown();

    public void Update()
    {
        if (ChestButton == null || ChestButton.interactable) return;
        if (IschestReady()) ChestButton.interactable = true;
        else ShowCountdown();
    }

    public override void Click()
    {
        MarkPressed();
        RewardSound.Play(this, WheelSound);
    }
}
