#!/usr/bin/env python3
"""Writes the ship, projectile, effect and target template files."""
import os

import common
ENEMY_LAYER = 8

# Player fire stays in cool colours (blue, cyan, green, violet, white); warm colours mean enemy fire.
# ship -> (projectile classes c1, c2, c3, sprites for them, TypeA, pause, super pause, beam class)
SHIPS = {
    1: (["PlayerLaser01", "PlayerLaser02", "PlayerLaser03"], ["bolt_cyan", "bolt_blue", "bolt_white"], 1, 0.3, 0.12, None),
    2: (["LightningLaser01", "LightningLaser02", "LightningLaser03"], ["bolt_white", "bolt_cyan", "bolt_white"], 2, 0.5, 0.15, "LaserLong3"),
    3: (["SentinelLaser01", "SentinelLaser02", "SentinelLaser03"], ["bolt_green", "bolt_cyan", "bolt_green"], 1, 0.3, 0.12, None),
    4: (["SalazarLaser01", "SalazarLaser02", "SalazarLaser03"], ["bolt_purple", "bolt_violet", "bolt_white"], 1, 0.3, 0.12, None),
    5: (["KrakenLaser01", "KrakenLaser02", "KrakenLaser03"], ["bolt_blue", "bolt_cyan", "bolt_blue"], 1, 0.3, 0.12, None),
    6: (["PhoenixLaser01", "PhoenixLaser02", "PhoenixLaser03"], ["bolt_violet", "plasma_ball", "bolt_blue"], 1, 0.3, 0.12, None),
    7: (["BilboLaser01", "BilboLaser02", "BilboLaser01"], ["missile", "plasma_ball", "missile"], 2, 0.5, 0.15, None),
    8: (["VenomLaser01", "VenomLaser02", "VenomLaser03"], ["bolt_green", "bolt_green", "bolt_white"], 1, 0.3, 0.12, None),
    9: (["PantheonLaser01", "PantheonLaser02", "PantheonLaser01"], ["bolt_violet", "plasma_ball", "bolt_violet"], 1, 0.3, 0.12, "LaserLong"),
    10: (["TurtleLaser01", "TurtleLaser02", "TurtleLaser03"], ["plasma_ball", "plasma_ball", "plasma_ball"], 2, 0.5, 0.15, None),
    11: (["BigBoyLaser01", "BigBoyLaser02", "BigBoyLaser03"], ["missile", "bolt_white", "missile"], 2, 0.5, 0.15, None),
    12: (["RedDragonLaser01", "RedDragonLaser02", "RedDragonLaser03"], ["bolt_purple", "bolt_violet", "plasma_ball"], 1, 0.3, 0.12, "LaserLong2"),
    13: (["SuperDestroyerLaser", "SuperDestroyerLaser2", "SuperDestroyerLaser3"], ["bolt_white", "missile", "plasma_ball"], 2, 0.5, 0.15, None),
}

# weapon level k adds these pairs (class slot, x, y, angle) once k >= the level given
PAIRS = [
    (2, 1, 0.18, -0.05, 0),
    (4, 2, 0.34, -0.12, 4),
    (6, 1, 0.50, -0.20, 8),
    (8, 0, 0.12, 0.10, 0),
    (10, 2, 0.62, -0.28, 12),
    (12, 1, 0.26, 0.02, 2),
    (14, 2, 0.72, -0.34, 16),
    (15, 0, 0.42, -0.10, 6),
]


def shot_name(cls):
    return "Shot_" + cls


def projectile_templates():
    seen, out = set(), []
    for ship, (classes, sprites, *_rest) in SHIPS.items():
        for cls, spr in zip(classes, sprites):
            if cls in seen:
                continue
            seen.add(cls)
            round_ = spr == "plasma_ball"
            comp = {"type": cls}
            if cls == "BilboLaser01":
                comp["Explosion"] = "$HitSpark"
            if cls == "BilboLaser02":
                comp["Odłamki"] = "$Odlamki"
                comp["Explosion"] = "$HitSpark"
            collider = {"type": "CircleCollider2D", "radius": 0.13} if round_ else {"type": "BoxCollider2D", "size": [0.14, 0.42]}
            size = [0.3, 0.3] if round_ else ([0.16, 0.4] if spr == "missile" else [0.16, 0.48])
            out.append({"name": shot_name(cls), "tag": "Laser", "components": [
                {"type": "SpriteRenderer", "sprite": spr, "blend": "Additive", "sortingOrder": 6, "size": size},
                collider, comp]})
    # the fragments a BilboLaser02 hit leaves behind
    frags = []
    for i, (cls, ang) in enumerate([("BilboLaser03Odł", 35), ("BilboLaser04Odł", -35), ("BilboLaser03Odł", 15), ("BilboLaser04Odł", -15)]):
        frags.append({"name": f"Fragment{i + 1}", "rot": ang, "tag": "Laser", "components": [
            {"type": "SpriteRenderer", "sprite": "fragment", "blend": "Additive", "sortingOrder": 6, "size": [0.14, 0.14]},
            {"type": "CircleCollider2D", "radius": 0.07}, {"type": cls, "_speed": 6.0}]})
    out.append({"name": "Odlamki", "children": frags})
    plain = []
    for cls in ["Laser", "Laser1", "Laser2", "Laser1Left", "Laser1Right", "LaserLeft1", "LaserRight1"]:
        plain.append({"name": "Shot_" + cls, "tag": "Laser", "components": [
            {"type": "SpriteRenderer", "sprite": "bolt_white", "blend": "Additive", "sortingOrder": 6, "size": [0.12, 0.36]},
            {"type": "BoxCollider2D", "size": [0.1, 0.32]}, {"type": cls}]})
    return out + plain


def bolt(cls, x, y, ang):
    d = {"template": shot_name(cls), "pos": [round(x, 3), round(y, 3)]}
    if ang:
        d["rot"] = ang
    return d


def volley(ship, level):
    classes = SHIPS[ship][0]
    kids = [bolt(classes[0], 0, 0, 0)]
    for need, slot, x, y, ang in PAIRS:
        if level >= need:
            kids.append(bolt(classes[slot], -x, y, ang))
            kids.append(bolt(classes[slot], x, y, -ang))
    return {"name": f"Ship{ship:02}_Volley{level:02}", "children": kids}


def super_volley(ship):
    classes = SHIPS[ship][0]
    kids = []
    for i, ang in enumerate(range(-30, 31, 7)):
        kids.append(bolt(classes[2 if i % 2 else 0], ang / 60.0, -abs(ang) / 150.0, -ang))
    kids.append(bolt(classes[1], -0.2, 0.1, 0))
    kids.append(bolt(classes[1], 0.2, 0.1, 0))
    return {"name": f"Ship{ship:02}_Super", "children": kids}


def ship_template(ship):
    classes, sprites, type_a, pause, pause2, beam = SHIPS[ship]
    player = {
        "type": "Player",
        "panelGameOver": None,
        "Explosion": "$PlayerExplosion",
        "SuperBoostSound": "superfire",
        "Skrzydło01": "Skrzydło01",
        "Skrzydło02": "Skrzydło02",
        "_1LaserTemplates": [f"$Ship{ship:02}_Volley{k:02}" for k in range(1, 16)],
        "_2SuperBoostTemplate": f"$Ship{ship:02}_Super",
        "A": 16, "B": 15, "poweruplvl": 1, "_lives": 3,
        "moveSpeed": 10.0,
        "ShootingDistance": [0, 0.55, 0],
        "ShootingSpeed": pause, "ShootingSpeed2": pause2, "TypeA": type_a,
    }
    size = 1.15
    children = [
        {"name": "Skrzydło01", "active": False, "pos": [-0.62, -0.05], "components": [
            {"type": "SpriteRenderer", "sprite": "wing_left", "sortingOrder": 9, "size": [0.48, 0.64]},
            {"type": "Animator", "states": [{"name": "skrzydło01", "loop": True, "duration": 0.5, "pulseScale": 0.14, "flash": 0.35}]},
            {"type": "SkrzydłoAnimationPlay"}]},
        {"name": "Skrzydło02", "active": False, "pos": [0.62, -0.05], "components": [
            {"type": "SpriteRenderer", "sprite": "wing_right", "sortingOrder": 9, "size": [0.48, 0.64]},
            {"type": "Animator", "states": [{"name": "skrzydło01", "loop": True, "duration": 0.5, "pulseScale": 0.14, "flash": 0.35}]},
            {"type": "SkrzydłoAnimationPlay"}]},
        {"name": "Glow", "pos": [0, -0.55], "components": [
            {"type": "SpriteRenderer", "sprite": "glow", "blend": "Additive", "color": "#3AB8FFAA", "sortingOrder": 8, "size": [0.45, 0.7]}]},
    ]
    if beam:
        player["LongLaser"] = ["Beam"] * 15
        children.append({"name": "Beam", "active": False, "pos": [0, 0.6], "components": [
            {"type": "LineRenderer", "width": 0.22, "startColor": "#9AE8FF", "endColor": "#3A7CFF80", "sprite": "beam", "sortingOrder": 7},
            {"type": beam, "RangeLaser": 12.0, "particle": "Beam/BeamHit", "layermask": 1 << ENEMY_LAYER}],
            "children": [{"name": "BeamHit", "pos": [0, 15], "components": [
                {"type": "SpriteRenderer", "sprite": "hitflash", "blend": "Additive", "sortingOrder": 12, "size": [0.6, 0.6]}]}]})
    return {"name": f"Ship{ship:02}", "tag": "Player", "components": [
        {"type": "SpriteRenderer", "sprite": f"ship{ship:02}", "sortingOrder": 10, "size": [size, size]},
        {"type": "CircleCollider2D", "radius": 0.34},
        {"type": "Rigidbody2D"},
        {"type": "AudioSource", "clip": "shot_heavy" if type_a == 2 else "shot_laser", "volume": 0.35, "outputGroup": "SFX"},
        player], "children": children}


def fx_templates():
    frames = [f"explosion_{i:02}" for i in range(8)]
    boom = {"type": "Animator", "states": [{"name": "boom", "frames": frames, "fps": 18, "loop": False}], "defaultState": "boom"}
    return [
        {"name": "Explosion", "components": [
            {"type": "SpriteRenderer", "sprite": "explosion_00", "blend": "Additive", "sortingOrder": 20, "size": [1.2, 1.2]},
            boom, {"type": "ExplosionFx"}, {"type": "RemoveAfter", "lifetime": 0.5}]},
        {"name": "PlayerExplosion", "components": [
            {"type": "SpriteRenderer", "sprite": "explosion_00", "blend": "Additive", "sortingOrder": 20, "size": [2.4, 2.4]},
            boom, {"type": "AudioSource", "clip": "player_death", "playOnAwake": True, "outputGroup": "Explosion"},
            {"type": "ExplosionFx", "sparks": 20, "embers": 8, "speed": 4.5, "flashSize": 1.5, "flashTime": 0.18,
             "sparkColor": "#BFF4FF", "emberColor": "#3AB8FF", "shake": 0.25, "shakeTime": 0.8},
            {"type": "RemoveAfter", "lifetime": 1.5}]},
        {"name": "HitSpark", "components": [
            {"type": "SpriteRenderer", "sprite": "hitflash", "blend": "Additive", "sortingOrder": 19, "size": [0.5, 0.5]},
            {"type": "OpacityCurve", "curve": [[0, 1], [0.2, 0]]}, {"type": "RemoveAfter", "lifetime": 0.2}]},
        {"name": "AudioManager", "components": [
            {"type": "AudioManager", "_deathSound": "AudioManager/Death", "ColectionSound": "AudioManager/Collect",
             "SuperBoostChannel": "AudioManager/SuperBoost", "LaserSoundForBoss": "AudioManager/BossFire"}],
         "children": [{"name": n, "components": [{"type": "AudioSource", "volume": v, "outputGroup": g}]}
                      for n, v, g in [("Death", 0.8, "Explosion"), ("Collect", 0.7, "SFX"), ("SuperBoost", 0.8, "SFX"), ("BossFire", 0.5, "SFX")]]},
        {"name": "AudioManager2", "components": [{"type": "AudioManager2", "_deathSound": "AudioManager2/Click"}],
         "children": [{"name": "Click", "components": [{"type": "AudioSource", "volume": 0.7, "outputGroup": "SFX"}]}]},
        {"name": "Backdrop", "components": [
            {"type": "SpriteRenderer", "sprite": "bg_map1", "sortingOrder": -100, "size": [6.75, 12]},
            {"type": "BackdropScroll", "speed": 0.015}],
         "children": [
             {"name": "StarsFar", "components": [
                 {"type": "SpriteRenderer", "sprite": "stars_far", "blend": "Additive", "sortingOrder": -90, "size": [6.75, 12]},
                 {"type": "BackdropScroll", "speed": 0.04}]},
             {"name": "StarsNear", "components": [
                 {"type": "SpriteRenderer", "sprite": "stars_near", "blend": "Additive", "sortingOrder": -80, "size": [6.75, 12]},
                 {"type": "BackdropScroll", "speed": 0.09}]}]},
    ]


TARGETS = [("TargetScout", "enemy_scout", 90, 10, 0.64), ("TargetFighter", "enemy_fighter", 150, 20, 0.8),
           ("TargetBomber", "enemy_bomber", 260, 40, 0.96), ("TargetDrone", "enemy_drone", 60, 5, 0.6)]


def target_templates():
    out = []
    for name, sprite, hp, pts, size in TARGETS:
        out.append({"name": name, "tag": "Enemy", "layer": ENEMY_LAYER, "components": [
            {"type": "SpriteRenderer", "sprite": sprite, "sortingOrder": 4, "size": [size, size]},
            {"type": "CircleCollider2D", "radius": size * 0.42},
            {"type": "EnemyHealth", "maxHealth": hp, "AmountOfPointsForUnit": pts, "healthBarUI": "Bar", "slider": "Bar/Fill",
             "spawnBustUp": "$PowerUpPickup", "DropCoin": "$CoinPickup", "DropDiamond": "$DiamondPickup",
             "BustSuperLaser": "$SuperFirePickup", "Explosion": "$Explosion", "_deathSound": "enemy_death"},
            {"type": "DriftDown", "speed": 0.3}],
            "children": [{"name": "Bar", "active": False, "pos": [0, size * 0.6], "components": [
                {"type": "SpriteRenderer", "sprite": "white", "color": "#00000099", "sortingOrder": 30, "size": [0.8, 0.08]}],
                "children": [{"name": "Fill", "components": [
                    {"type": "SpriteRenderer", "sprite": "white", "color": "#4AFF6A", "sortingOrder": 31, "size": [0.8, 0.06]},
                    {"type": "EnemyBar", "width": 0.8}]}]}]})
    return out


def write(path, data):
    common.write(os.path.join(common.TEMPLATES, path), data, "tools/content/ships.py")


def main():
    ships = [ship_template(s) for s in SHIPS]
    volleys = [volley(s, k) for s in SHIPS for k in range(1, 16)] + [super_volley(s) for s in SHIPS]
    write("ships.json", {"templates": ships + volleys})
    write("player_projectiles.json", {"templates": projectile_templates()})
    write("fx.json", {"templates": fx_templates()})
    write("player_targets.json", {"templates": target_templates()})
    # templates/hud.json (score row, lives, boss bar, outcome panels) is kept by hand since the level screens grew past this script.


if __name__ == "__main__":
    main()
