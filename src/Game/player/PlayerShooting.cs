using System.Numerics;
using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>Key fire: one projectile template while "Fire1" is held, at most every <see cref="firedelay"/> seconds.</summary>
public class PlayerShooting : Component, IUpdate
{
    public Vector3 bulletOffset = new(0, 0.5f, 0);
    public GameObject? bulletTemplate;
    public float firedelay = 0.25f;
    public float cooldownTimer;
    /// <summary>While true nothing is fired: the level's outcome panel is up.</summary>
    public bool holdFire;

    public void Update()
    {
        cooldownTimer -= Time.deltaTime;
        if (holdFire || !Input.GetButton("Fire1") || cooldownTimer > 0) return;
        Log.Info("Pew!");
        cooldownTimer = firedelay;
        if (bulletTemplate == null) return;
        var off = Transform.Rotate(new Vector2(bulletOffset.X, bulletOffset.Y), transform.rotationZ);
        Instantiate(bulletTemplate, transform.position + new Vector3(off.X, off.Y, bulletOffset.Z), transform.rotationZ);
    }
}
