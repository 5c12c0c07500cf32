/*
 * Takes the price, then runs a coroutine that turns the wheel step by step with growing waits and
 * writes the sector it rests on. The coroutine clears spinAllowed at its start and sets it at its
 * end, so SpinWheel refuses a second spin, and charges nothing, while one runs.
 */
using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>The older eight-sector wheel: turns in steps of 22.5° for 100 coins and names the sector; pays nothing.</summary>
public class Wheel : Component, IStart
{
    public const int SpinPrice = 100;

    public UIButton? StartSpin;
    public UIText? winText;
    public bool spinAllowed = true;
    public int randomvalue;
    public float timeInterval;
    public int finalAngle;

    public void Start() => spinAllowed = true;

    public void SpinWheel()
    {
        if (!spinAllowed || ShopManager.moneyAmount < SpinPrice || !Alive(StartSpin)) return;
        ShopManager.moneyAmount -= SpinPrice;
        StartCoroutine(Spin());
    }

    private IEnumerator<Wait> Spin()
    {
        spinAllowed = false;
        randomvalue = Random.Range(20, 30);
        timeInterval = 0.1f;
        // MathF.Round sends a half to the even neighbour.
        int slowAt = (int)MathF.Round(randomvalue * 0.5f), slowerAt = (int)MathF.Round(randomvalue * 0.85f);
        // With randomvalue 25 the limits are 12 and 21: steps 0-12 wait 0.1 s, 13-21 wait 0.2 s,
        // 22-24 wait 0.4 s.
        for (int i = 0; i < randomvalue; i++)
        {
            transform.Rotate(22.5f);
            if (i > slowAt) timeInterval = 0.2f;
            if (i > slowerAt) timeInterval = 0.4f;
            yield return Wait.ForSeconds(timeInterval);
        }
        // Resting at 22.5° rounds to 22, no multiple of 45, so a further half step reaches 45°.
        if ((int)MathF.Round(transform.rotationZ) % 45 != 0) transform.Rotate(22.5f);
        finalAngle = (((int)MathF.Round(transform.rotationZ)) % 360 + 360) % 360;
        if (finalAngle % 45 == 0 && winText != null) winText.text = "You Win " + (finalAngle / 45 + 1);
        spinAllowed = true;
    }
}
