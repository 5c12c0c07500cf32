#!/usr/bin/env python3
"""Writes content/templates/bosses.json and boss_bullets.json: the thirteen boss kinds and the shots they fire."""
import os

import common

# direction kind -> short name
DIRS = [("EnemyLaser", "Down"), ("LaserLeft", "L1"), ("LaserRight", "R1"), ("laserleft3", "L3"), ("laserright3", "R3"),
        ("laserleft2", "L6"), ("laserright2", "R6"), ("laserleft4", "L9"), ("laserright4", "R9")]
KIND = {short: kind for kind, short in DIRS}
BOSS_FIRE = "#FF4FD8"
FIRE_TINT = "#FFFFFF"


def shot(kind, sprite="ebullet_diamond", color=BOSS_FIRE, size=(0.26, 0.3), radius=0.1, speed=6.0, pos=None, name=None):
    o = {"components": [
        # Enemy fire keeps its art's own colours (one look for all of it); the colour argument is no tint.
        {"type": "SpriteRenderer", "sprite": sprite, "color": FIRE_TINT, "sortingOrder": 13, "size": list(size)},
        {"type": "CircleCollider2D", "radius": radius},
        {"type": kind, "_speed": speed}]}
    if name: o = {"name": name, **o}
    if pos: o["pos"] = list(pos)
    return o


def volley(name, parts):
    """A parent object whose children fly on their own; the last one below the screen removes the lot."""
    return {"name": name, "children": [dict(p, name=f"{name}_{i}") for i, p in enumerate(parts)]}


bullets = []
for kind, short in DIRS:
    bullets.append(shot(kind, name=f"BossShot{short}"))
bullets += [
    volley("BossFan3", [shot(KIND[d]) for d in ("L3", "Down", "R3")]),
    volley("BossFan5", [shot(KIND[d]) for d in ("L6", "L3", "Down", "R3", "R6")]),
    volley("BossFan7", [shot(KIND[d]) for d in ("L9", "L6", "L3", "Down", "R3", "R6", "R9")]),
    volley("BossSpreadLeft", [shot(KIND[d]) for d in ("L9", "L6", "L3")]),
    volley("BossSpreadRight", [shot(KIND[d]) for d in ("R3", "R6", "R9")]),
    volley("BossTwin", [shot("EnemyLaser", pos=(-0.5, 0)), shot("EnemyLaser", pos=(0.5, 0))]),
    volley("BossWall", [shot("EnemyLaser", pos=(x, 0), speed=4.5) for x in (-1.2, -0.6, 0, 0.6, 1.2)]),
    shot("EnemyLaser", sprite="ebullet_big", color="#FF3AA0", size=(0.56, 0.56), radius=0.22, speed=3.5, name="BossOrb"),
    volley("BossOrbTriple", [shot(KIND[d], sprite="ebullet_big", color="#FF3AA0", size=(0.5, 0.5), radius=0.2, speed=3.5) for d in ("L3", "Down", "R3")]),
    shot("EnemyLaser", sprite="ebullet_long", color="#FF8AF0", size=(0.24, 0.95), radius=0.11, speed=11.0, name="BossLance"),
    volley("BossLanceTwin", [shot("EnemyLaser", sprite="ebullet_long", color="#FF8AF0", size=(0.24, 0.95), radius=0.11, speed=11.0, pos=(x, 0)) for x in (-0.8, 0.8)]),
    volley("BossRingFan", [shot(KIND[d], sprite="ebullet_ring", color="#FFB0FF", size=(0.36, 0.36), radius=0.14, speed=5.0) for d in ("L6", "L1", "R1", "R6")]),
]

# the fourteen-step sweep of kind 6: left to right, a breath, then back
SWEEP = ["BossShotL9", "BossShotL6", "BossShotL3", "BossShotL1", "BossShotDown", "BossShotR1", "BossShotR3",
         "BossShotR6", "BossShotR9", "BossShotR6", "BossShotR3", "BossShotR1", "BossShotDown", "BossShotL1"]

# kind, sprite number, projectiles 1..3 (a name or a list), health component, hit points, speed
BOSSES = [
    ("BossMovement", 1, "BossShotDown", "BossLance", None, "EnemyHealth", 1800, 2.0),
    ("BossMovement01", 2, "BossShotDown", "BossLance", "BossOrb", "EnemyHealth", 2000, 2.0),
    ("BossMovement02", 3, "BossFan3", None, None, "BossHealth", 1600, 1.8),
    ("BossMovement03", 4, "BossLance", "BossFan3", "BossLanceTwin", "EnemyHealth", 2200, 2.0),
    ("BossMovement04", 5, "BossLanceTwin", "BossWall", "BossShotDown", "BossHealth", 2400, 2.0),
    ("BossMovement05", 6, "BossLance", SWEEP, ["BossFan5", "BossFan7"], "EnemyHealth", 2600, 2.0),
    ("BossMovement06", 7, ["BossSpreadLeft", "BossSpreadRight", "BossFan5", "BossWall"], "BossLance", ["BossFan3", "BossOrbTriple"], "EnemyHealth", 2800, 2.0),
    ("BossMovement07", 8, ["BossFan3", "BossFan5", "BossFan7"], ["BossLanceTwin", "BossLance"], "BossShotDown", "EnemyHealth", 3000, 2.0),
    ("BossMovement08", 9, ["BossSpreadLeft", "BossSpreadRight", "BossWall", "BossFan7"], "BossLance", ["BossRingFan", "BossOrbTriple"], "EnemyHealth", 3200, 2.0),
    ("BossMovement09", 10, ["BossFan3", "BossSpreadLeft", "BossSpreadRight", "BossTwin", "BossOrb", "BossFan5", "BossWall", "BossFan7"], "BossLance", ["BossRingFan", "BossOrbTriple"], "EnemyHealth", 3400, 2.0),
    ("BossMovement10", 11, ["BossFan5", "BossWall"], "BossLanceTwin", ["BossFan3"], "EnemyHealth", 3600, 2.0),
    ("BossMovement11", 12, ["BossFan7"], "BossLance", ["BossSpreadLeft", "BossSpreadRight"], "EnemyHealth", 3800, 2.0),
    ("BossMovement12", 13, ["BossFan5", "BossWall"], "BossLanceTwin", ["BossSpreadLeft", "BossSpreadRight"], "EnemyHealth", 4000, 2.0),
]
SIZES = [288, 320, 288, 352, 320, 320, 320, 304, 320, 320, 384, 320, 384]
TINTS = ["#FF5050", "#FFA030", "#60C0FF", "#B070FF", "#FF60C0", "#60FFB0", "#FFE040", "#FF7060",
         "#80A0FF", "#FF4090", "#40FFE0", "#FFB060", "#D060FF"]


def ref(v):
    return [f"${x}" for x in v] if isinstance(v, list) else f"${v}"


def animator(tint):
    states = [
        {"name": "Idle", "loop": True, "duration": 1.0},
        # a short white flash with a swell: the attack cue
        {"name": "Attack", "loop": False, "duration": 0.45, "flash": 0.85, "pulseScale": 0.07, "next": "Idle"},
        # the heavier cue: a shake glowing in the boss's colour
        {"name": "Attack2", "loop": False, "duration": 0.9, "shake": 0.09, "tintAmount": 0.65, "tint": tint, "flash": 0.3, "next": "Idle"},
        # the charge-up of the first kind
        {"name": "Attacking", "loop": False, "duration": 0.8, "pulseScale": 0.12, "tintAmount": 0.5, "tint": "#FFFFFF", "flash": 0.5, "next": "Idle"},
    ]
    return {"type": "Animator", "states": states, "defaultState": "Idle"}


def boss(kind, n, p1, p2, p3, health, hp, speed, pickups):
    size = SIZES[n - 1] / 120.0
    # the circuit keeps the whole picture in view
    move = {"type": kind, "_movespeed": speed, "bodyHalfSize": [round(size / 2, 3), round(size / 2, 3)], "Projectile1": ref(p1)}
    if p2 is not None: move["Projectile2"] = ref(p2)
    if p3 is not None: move["Projectile3"] = ref(p3)
    if kind != "BossMovement02": move["LaserSound"] = "shot_beam"
    if kind in ("BossMovement09", "BossMovement10"): move["AttackSound"] = "warning"
    if health == "EnemyHealth":
        hc = {"type": "EnemyHealth", "maxHealth": hp, "AmountOfPointsForUnit": 250 + 25 * n,
              "spawnBustUp": f"${pickups['power']}", "DropCoin": f"${pickups['coin']}", "DropDiamond": f"${pickups['diamond']}",
              "BustSuperLaser": f"${pickups['super']}", "Explosion": "$Explosion", "_deathSound": "big_explosion"}
    else:
        hc = {"type": "BossHealth", "maxHealth": hp}
    comps = [
        {"type": "AudioSource", "clip": "boss_shot", "outputGroup": "SFX", "volume": 0.8},
        {"type": "CircleCollider2D", "radius": round(size * 0.36, 3)},
        hc,
        move,
    ]
    body = {"name": "Body", "components": [
        {"type": "SpriteRenderer", "sprite": f"boss{n:02d}", "sortingOrder": 5, "size": [round(size, 3), round(size, 3)]},
        animator(TINTS[n - 1])]}
    # the health bar is the HUD's (BossBar): one over the boss would sit behind the score near the top
    return {"name": f"Boss{n:02d}", "tag": "Enemy", "layer": 8, "components": comps, "children": [body]}


def main():
    pickups = {"power": "PowerUpPickup", "coin": "CoinPickup", "diamond": "DiamondPickup", "super": "SuperFirePickup"}
    if os.environ.get("STAND_IN_PICKUPS"):
        pickups = {"power": "StandInPowerUp", "coin": "StandInCoin", "diamond": "StandInDiamond", "super": "StandInSuperFire"}
    common.write(os.path.join(common.TEMPLATES, "boss_bullets.json"), {"templates": bullets}, "tools/content/bosses.py")
    common.write(os.path.join(common.TEMPLATES, "bosses.json"), {"templates": [boss(*b, pickups) for b in BOSSES]}, "tools/content/bosses.py")


if __name__ == "__main__":
    main()
