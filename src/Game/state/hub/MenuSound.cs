using System.Reflection;
using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>Hands a clip to the persistent menu effects player (AudioManager2.Instance.PlaySound).</summary>
public static class MenuSound
{
    private static bool _resolved;
    private static MemberInfo? _instance;
    private static MethodInfo? _play;

    // Bound by name: the effects player belongs to the audio code and may be absent from a build or a test.
    public static bool Play(AudioClip? clip)
    {
        if (clip == null) return false;
        if (!_resolved)
        {
            _resolved = true;
            var t = typeof(MenuSound).Assembly.GetType("NovaRaid.Game.AudioManager2");
            if (t != null)
            {
                _instance = (MemberInfo?)t.GetField("Instance", BindingFlags.Public | BindingFlags.Static)
                    ?? t.GetProperty("Instance", BindingFlags.Public | BindingFlags.Static);
                _play = t.GetMethod("PlaySound", BindingFlags.Public | BindingFlags.Instance, new[] { typeof(AudioClip) });
            }
        }
        if (_play == null || _instance == null) return false;
        object? player = _instance is FieldInfo f ? f.GetValue(null) : ((PropertyInfo)_instance).GetValue(null);
        if (player is not Component c || !Component.Alive(c)) return false;
        _play.Invoke(player, new object[] { clip });
        return true;
    }
}
