using System.Numerics;
using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>The flown ship: drag steering, automatic volleys by weapon level, super fire with wings, lives and the level score.</summary>
public partial class Player : Component, IStart, IUpdate, ILateUpdate
{
    public AudioSource? ShotSound;
    public GameObject? panelGameOver;
    public GameObject? Explosion;
    public AudioClip? SuperBoostSound;
    public GameObject? Skrzydło01, Skrzydło02;
    public List<GameObject> _1LaserTemplates = new();
    public GameObject? _2SuperBoostTemplate;
    public int A;
    public int B;
    public int poweruplvl = 1;
    public int SuperBoost;
    public List<GameObject> LongLaser = new();
    public int _lives = 1;
    public int _score;
    public UIManager? _uiManager;
    public Vector3 touchPosition;
    public Rigidbody2D? rb;
    public Vector3 direction;
    public float deltaX, deltaY;
    public float moveSpeed = 10.0f;
    public Vector3 ShootingDistance;
    public float ShootingSpeed;
    public float ShootingSpeed2;
    public int TypeA;
    /// <summary>While true the cadence runs on but no volley leaves: the level's outcome panel is up.</summary>
    public bool holdFire;

    public const float MinX = -2.8f, MaxX = 2.8f, MinY = -4.73f, MaxY = 5.8f;

    // Cadence tables: weapon level -> pause after a volley.
    private static readonly (int Level, float Pause)[] Cadence1 = { (0, 0.3f), (3, 0.27f), (6, 0.23f), (9, 0.21f), (13, 0.19f), (15, 0.17f) };
    private static readonly (int Level, float Pause)[] Cadence2 = { (0, 0.5f), (3, 0.45f), (5, 0.4f), (8, 0.37f), (10, 0.35f), (12, 0.32f) };

    private bool _untouchable;
    private GameEvents? _events;
    private HitFlash? _flash;
    private FxParticles? _fx;
    private AudioClip? _hitSound;

    public const float LostLifeShake = 0.12f;
    public const float HitFlashSeconds = 0.4f;

    public void Start()
    {
        ShotSound = GetComponent<AudioSource>();
        rb = GetComponent<Rigidbody2D>();
        var body = GetComponent<SpriteRenderer>();
        if (body != null)
        {
            _flash = HitFlash.On(body);
            // Longer and brighter than an enemy's flash: a lost life must be seen at a glance.
            _flash.duration = HitFlashSeconds;
            _flash.peak = 0.9f;
        }
        // The level's particle pool is made now, not in the frame of the first explosion.
        _fx = FxParticles.For(Scene);
        ScreenShake.Prepare(Scene);
        Runtime.Clips.TryGetValue("player_hit", out _hitSound);
        var options = Runtime.GetService<GameOptions>();
        _untouchable = options?.Untouchable ?? false;
        if (options?.Autoplay == true && GetComponent<Autopilot>() == null) gameObject.AddComponent<Autopilot>();
        StartCoroutine(ShotNonStop());
        _prewarmLevel = 1;
        _prewarmPause = ShootingSpeed;
        PrewarmVolleys();
        _uiManager = Scene.Find("Canvas")?.GetComponent<UIManager>();
        _events = GameEvents.Of(Runtime);
        _events?.RaiseShipStarted(this);
    }

    public void Update()
    {
        if (_prewarmLevel != 0) PrewarmVolleys();
        TouchMovement2();
        Wings();
        CountShootingSpeed();
    }

    public void LateUpdate() => BustsCount();

    // ---- steering ----

    public void TouchMovement2()
    {
        bool dragged = false;
        if (Input.touchCount > 0)
        {
            var touch = Input.GetTouch(0);
            var finger = Scene.Camera.ScreenToWorldPoint(touch.position);
            var pos = transform.position;
            switch (touch.phase)
            {
                case TouchPhase.Began:
                    deltaX = finger.X - pos.X;
                    deltaY = finger.Y - pos.Y;
                    _regrab = false;
                    break;
                case TouchPhase.Moved:
                    // Keys moved the ship under a held finger: the drag goes on from where the ship is now.
                    if (_regrab)
                    {
                        var was = Scene.Camera.ScreenToWorldPoint(touch.position - touch.deltaPosition);
                        deltaX = was.X - pos.X; deltaY = was.Y - pos.Y; _regrab = false;
                    }
                    rb?.MovePosition(new Vector2(finger.X - deltaX, finger.Y - deltaY));
                    dragged = true;
                    break;
                case TouchPhase.Ended:
                    if (rb != null) rb.velocity = Vector2.Zero;
                    break;
            }
            // A finger past the edge must not carry the ship out of the play area (out and back in again would
            // be a second touch of an edge guard): the move goes to the nearest point inside instead.
            if (touch.phase == TouchPhase.Moved) rb?.MovePosition(Clamped(new Vector2(finger.X - deltaX, finger.Y - deltaY)));
        }
        if (dragged) _keyVelocity = Vector2.Zero;
        else KeyMovement();
        ClampToPlayArea();
    }

    /// <summary>The nearest point of the play area.</summary>
    public static Vector2 Clamped(Vector2 p) => new(Math.Clamp(p.X, MinX, MaxX), Math.Clamp(p.Y, MinY, MaxY));

    private void ClampToPlayArea()
    {
        var p = transform.position;
        transform.position = new Vector3(Math.Clamp(p.X, MinX, MaxX), Math.Clamp(p.Y, MinY, MaxY), p.Z);
    }

    /// <summary>
    /// Steering with the arrow keys, WASD, the pad's d-pad or left stick: the ship speeds up to
    /// <see cref="KeySpeed"/> within a few frames and stops as quickly, inside the same play area as the drag.
    /// </summary>
    private void KeyMovement()
    {
        float dt = Time.deltaTime;
        if (dt <= 0f) return;
        var axis = Input.MoveAxis;
        // While the ship flies the arrows are its, not the menus' focus.
        if (!holdFire) Runtime.Ui.SteeringFrame = Time.frameCount;
        var target = axis * KeySpeed;
        var dv = target - _keyVelocity;
        float rate = (axis == Vector2.Zero ? KeyBrake : KeyAcceleration) * dt;
        float len = dv.Length();
        _keyVelocity = len <= rate ? target : _keyVelocity + dv * (rate / len);
        if (_keyVelocity == Vector2.Zero) return;
        var pos = transform.position;
        var next = new Vector2(Math.Clamp(pos.X + _keyVelocity.X * dt, MinX, MaxX), Math.Clamp(pos.Y + _keyVelocity.Y * dt, MinY, MaxY));
        // Against an edge the push along it stops, so turning away is immediate.
        if (next.X == MinX || next.X == MaxX) _keyVelocity.X = 0;
        if (next.Y == MinY || next.Y == MaxY) _keyVelocity.Y = 0;
        DragTo(next);
        if (Input.touchCount > 0) _regrab = true;
    }

    /// <summary>Top speed of key and pad steering, world units per second (the play area is 5.6 wide).</summary>
    public const float KeySpeed = 9f;
    /// <summary>Full speed in about four frames, a stop in about two.</summary>
    public const float KeyAcceleration = 140f, KeyBrake = 280f;
    private Vector2 _keyVelocity;
    private bool _regrab;

    public void TouchMovement()
    {
        if (Input.touchCount <= 0 || rb == null) return;
        var touch = Input.GetTouch(0);
        touchPosition = Scene.Camera.ScreenToWorldPoint(touch.position);
        direction = touchPosition - transform.position;
        rb.velocity = new Vector2(direction.X * moveSpeed, direction.Y * moveSpeed);
        if (touch.phase == TouchPhase.Ended) rb.velocity = Vector2.Zero;
    }

    /// <summary>Moves the ship's body toward a world point, as a drag would (the autopilot steers with it).</summary>
    public void DragTo(Vector2 target)
    {
        target = Clamped(target);
        if (rb != null) rb.MovePosition(target);
        else transform.position = new Vector3(target.X, target.Y, transform.position.Z);
    }

    // ---- firing ----

    private IEnumerator<Wait> ShotNonStop()
    {
        while (true)
        {
            bool fired = false;
            if (holdFire) { yield return Wait.NextFrame; continue; }
            if (SuperBoost == 0)
            {
                FireLaser();
                PlayShot();
                fired = true;
                yield return Wait.ForSeconds(ShootingSpeed);
            }
            if (SuperBoost == 1)
            {
                FireLaser2();
                PlayShot();
                fired = true;
                yield return Wait.ForSeconds(ShootingSpeed2);
                Invoke(_counting ??= counting, 4.0f);
            }
            // A super-fire value other than 0 or 1 would spin this loop without a wait.
            if (!fired) yield return Wait.NextFrame;
        }
    }

    // `counting` waits 4 s and ends super fire; a timed call (same frame and order as the routine), so a super
    // volley costs no new routine.
    private Action? _counting;

    private void counting() => SuperBoost = 0;

    private void PlayShot()
    {
        if (ShotSound == null) return;
        ShotSound.Stop();
        ShotSound.Play();
    }

    private void FireLaser()
    {
        if (poweruplvl < 1 || poweruplvl > 15 || poweruplvl > _1LaserTemplates.Count) return;
        var t = _1LaserTemplates[poweruplvl - 1];
        if (t != null) Instantiate(t, transform.position + ShootingDistance, 0f);
    }

    private void FireLaser2()
    {
        if (_2SuperBoostTemplate != null) Instantiate(_2SuperBoostTemplate, transform.position + ShootingDistance, 0f);
    }

    /// <summary>
    /// Copies of every volley of this ship made in the level's first frames, one weapon level a frame (so the
    /// level's first frame stays quick), as many as fly at once at each level's cadence: a level reached in play
    /// fires reused copies from its first volley. Once per ship and run; later levels find them waiting.
    /// </summary>
    private void PrewarmVolleys()
    {
        int level = _prewarmLevel;
        if (level == 0) return;
        float spawnY = MinY + ShootingDistance.Y;
        if (level > _1LaserTemplates.Count || level > 15)
        {
            if (_2SuperBoostTemplate != null) ObjectPool.Prewarm(_2SuperBoostTemplate, Volleys.InFlight(_2SuperBoostTemplate, spawnY, ShootingSpeed2));
            // The ship's own end, made ahead like its volleys.
            if (Explosion != null) ObjectPool.Prewarm(Explosion, 1);
            _prewarmLevel = 0;
            return;
        }
        // The shortest pause the level can fire at (levels are also reached by jumps).
        var table = TypeA == 1 ? Cadence1 : TypeA == 2 ? Cadence2 : null;
        if (table != null)
            for (int i = 0; i < table.Length; i++) if (table[i].Level <= level) _prewarmPause = MathF.Min(_prewarmPause, table[i].Pause);
        var t = _1LaserTemplates[level - 1];
        if (t != null) { ObjectPool.Prewarm(t, Volleys.InFlight(t, spawnY, _prewarmPause)); TemplatePrewarm.ClassesOf(t); }
        _prewarmLevel++;
    }

    // The next weapon level whose volleys are made ahead (0: done) and the shortest pause up to it.
    private int _prewarmLevel;
    private float _prewarmPause;

    public void CountShootingSpeed()
    {
        var table = TypeA == 1 ? Cadence1 : TypeA == 2 ? Cadence2 : null;
        if (table == null) return;
        for (int i = 0; i < table.Length; i++)
            if (table[i].Level == poweruplvl) { ShootingSpeed = table[i].Pause; return; }
    }

    // ---- weapon level and super fire ----

    public void FireLaserauto()
    {
        poweruplvl += 1;
        if (poweruplvl >= A) poweruplvl = B;
    }

    public void BustsCount()
    {
        if (BustxX == 1) { poweruplvl = 4; BustxX = 0; }
        if (BustxX == 2) { poweruplvl = 7; BustxX = 0; }
        if (BustxX == 3) { poweruplvl = 10; BustxX = 0; }
    }

    public void PowerUpButtonCheat()
    {
        poweruplvl = 10;
        SuperBoost = 1;
    }

    public void LaserLong()
    {
        for (int i = 0; i < LongLaser.Count; i++) LongLaser[i]?.SetActive(false);
        if (poweruplvl >= 1 && poweruplvl <= 15 && poweruplvl <= LongLaser.Count) LongLaser[poweruplvl - 1]?.SetActive(true);
    }

    public void FireSuperBoost()
    {
        SuperBoost += 1;
        AudioManager.Instance?.PlaySound3(SuperBoostSound);
        if (SuperBoost > 1) SuperBoost = 1;
    }

    public void Wings()
    {
        if (SuperBoost == 1) { SetShown(Skrzydło01, true); SetShown(Skrzydło02, true); }
        else if (SuperBoost == 0) { SetShown(Skrzydło01, false); SetShown(Skrzydło02, false); }
    }

    private static void SetShown(GameObject? go, bool shown)
    {
        if (go != null && go.activeSelf != shown) go.SetActive(shown);
    }

    // ---- lives and score ----

    public void Damage()
    {
        if (_untouchable) { _events?.RaiseHitTaken(this, true); return; }
        // The ship is already going; further hits in the same frame change nothing.
        if (gameObject.IsBeingDestroyed) return;
        _events?.RaiseHitTaken(this, false);
        _lives -= 1;
        _uiManager?.Updatelives(_lives);
        if (_lives > 0)
        {
            ScreenShake.Shake(Scene, LostLifeShake, 0.35f);
            _flash?.Trigger();
            _fx?.PlayEffect(_hitSound);
        }
        if (_lives <= 0)
        {
            // The run is over: what it picked up is kept whichever way the player leaves the game-over panel.
            ShopManager.SaveRunEarnings(Scene);
            Log.Info("Game over: the run's earnings are stored");
            panelGameOver?.SetActive(true);
            PlayExplosion();
            Destroy(gameObject);
            _events?.RaiseShipLost(this);
        }
    }

    public void PlayExplosion()
    {
        if (Explosion != null) Instantiate(Explosion, transform.position);
    }

    public void AddScore(int points)
    {
        _score += points;
        _uiManager?.UpdateScore(_score);
    }

    public void AddScore1(int points)
    {
        _score += points;
        _uiManager?.UpdateScore(_score);
    }
}
