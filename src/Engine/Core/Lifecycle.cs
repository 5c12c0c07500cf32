namespace NovaRaid.Engine;

// Components opt in to frame phases by interface, so a scene visits only those that need a phase.

/// <summary>Called once when the object is created (instantiated or loaded with its scene), before any start.</summary>
public interface IAwake { void Awake(); }
/// <summary>Called once before the component's first frame, the first time its object is shown.</summary>
public interface IStart { void Start(); }
/// <summary>Called once per frame while the object is shown and the component enabled.</summary>
public interface IUpdate { void Update(); }
/// <summary>Called once per frame after every per-frame call.</summary>
public interface ILateUpdate { void LateUpdate(); }
/// <summary>Called when a trigger contact between this object's shape and another begins.</summary>
public interface ITriggerEnter { void OnTriggerEnter2D(Collider2D other); }
/// <summary>Called when the object is removed (end of the frame of the removal).</summary>
public interface IDestroy { void OnDestroy(); }
/// <summary>Called when the application window loses focus.</summary>
public interface IFocusLost { void OnApplicationFocusLost(); }
/// <summary>Called when the player closes the window: save what leaving by the game's own quit would save.</summary>
public interface IApplicationQuit { void OnApplicationQuit(); }
/// <summary>Called when the object becomes shown in the hierarchy (after creation, or after being hidden).</summary>
public interface IEnable { void OnEnable(); }
/// <summary>Called when the object stops being shown in the hierarchy.</summary>
public interface IDisable { void OnDisable(); }
