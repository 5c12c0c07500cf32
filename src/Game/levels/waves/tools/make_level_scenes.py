#!/usr/bin/env python3
"""Writes content/scenes/4.json … 13.json: the ten levels of the first group, the last one with a boss."""
import copy, json, os

HERE = os.path.dirname(__file__)
SCENES = os.path.join(HERE, "..", "..", "..", "content", "scenes")

# One spawn every 3 s: the spawn routine and the caption routine then end in the same frame, so a wave
# cleared quickly is counted once and the level plays every wave of its list.
RATE = 1.0 / 3.0

# level number (1..10) -> waves (enemy template, count); the last level brings the first boss kind.
LEVELS = {
    1: [("Scout", 4), ("FighterA", 4), ("BomberC", 3)],
    2: [("Scout1", 5), ("FighterB", 4), ("Scout3", 5)],
    3: [("Scout2", 5), ("InterceptorF", 4), ("BomberC", 4)],
    4: [("Scout3", 5), ("FighterA", 5), ("BomberD", 4), ("GunshipE", 3)],
    5: [("DroneSweep", 3), ("FighterB", 5), ("Scout2", 5), ("BomberD", 4)],
    6: [("Scout", 6), ("GunshipE", 4), ("InterceptorF", 5), ("HeavyG", 2)],
    7: [("Scout1", 6), ("FighterA", 5), ("InterceptorF", 6), ("BomberC", 4), ("HeavyG", 2)],
    8: [("Scout2", 6), ("FighterA", 6), ("GunshipE", 4), ("Scout", 5), ("BomberD", 4)],
    9: [("DroneSweep", 4), ("FighterB", 6), ("InterceptorF", 6), ("GunshipE", 5), ("HeavyG", 3)],
    10: [("Scout3", 5), ("FighterA", 5), ("GunshipE", 4), ("Boss01", 1)],
}
BOSS_LEVELS = {10}
# The straight flyers (MineFlyby, DroneFlyby1, InterceptorFlyby2) loop along their own axis from a point off the
# left edge; from an unrotated spawn point above the screen they would never come into reach, so waves leave them out.
TARGETS = ([("TargetDrone", x, 2.2) for x in (-2.08, -1.25, -0.42, 0.42, 1.25, 2.08)] +
           [("TargetScout", x, 3.4) for x in (-2.0, -1.0, 0.0, 1.0, 2.0)] +
           [("TargetFighter", x, 4.6) for x in (-1.88, -0.62, 0.62, 1.88)] +
           [("TargetBomber", x, 5.9) for x in (-1.67, 0.0, 1.67)])
MARKERS = ["MarkersA", "MarkersB", "MarkersC", "MarkersD", "MarkersE", "MarkersF", "MarkersG",
           "WaypointPath", "WaypointPath1", "WaypointPath2", "WaypointPath3"]


def kit_panel(template, name, leave_to_map):
    """A panel of the level kit placed in the scene, its leaving buttons routed through the scene's hub."""
    with open(os.path.join(HERE, "..", "..", "..", "content", "templates", "level_kit.json")) as f:
        kit = {t["name"]: t for t in json.load(f)["templates"]}
    panel = copy.deepcopy(kit[template])
    panel["name"] = name
    for child in panel.get("children", []):
        for c in child.get("components", []):
            for action in c.get("onClick", []):
                action["target"] = f"LevelPanels/{name}"
                if child["name"] in leave_to_map and action["method"] == "Reload":
                    action["target"], action["method"] = "ShopManager", "GameMap"
    return panel


def reward(level):
    if level in BOSS_LEVELS: return 2000, 10
    return 300 + 100 * level, 1 + level // 3


def level_scene(level):
    build_index = 3 + level
    waves = LEVELS[level]
    boss = level in BOSS_LEVELS
    n = len(waves)
    canvas_children = []
    for i, (enemy, _) in enumerate(waves):
        label = f"Wave {i + 1}"
        canvas_children.append({"name": f"Caption{i + 1}", "template": "WaveCaption",
                                "components": [{"type": "UIText", "text": label}]})
    stages = []
    for s in range(min(n, 9)):
        if boss and waves[s][0].startswith("Boss"):
            canvas_children.append({"name": f"Stage{s}", "template": "BossStage"})
        else:
            canvas_children.append({"name": f"Stage{s}", "template": "StageLabel",
                                    "components": [{"type": "UIText", "text": f"STAGE {s + 1}/{n}"}]})
        stages.append(f"Canvas/Stage{s}")

    objects = [
        {"name": "Backdrop", "template": "Backdrop"},
        {"name": "AudioManager", "template": "AudioManager"},
        {"name": "Canvas", "template": "LevelHud", "children": canvas_children},
        # the level's panels on a canvas of their own, drawn over the HUD
        {"name": "LevelPanels", "components": [{"type": "Canvas", "canvasOrder": 40}], "children": [
            kit_panel("LevelWonPanel", "LevelWon", ("Continue",)),
            kit_panel("LevelGameOverPanel", "GameOver", ("Menu",))]},
        # the routing hub: loads the shared state when the level starts and saves it on the way out
        {"name": "ShopManager", "components": [{"type": "ShopManager"}]},
    ]
    objects += [{"name": m, "template": m} for m in MARKERS]
    # Each ship under a holder of its own, so the ship choice can name them; the shown one is "Player".
    for k in range(1, 14):
        objects.append({"name": f"Ship{k:02d}", "active": k == 1, "children": [
            {"name": "Player", "template": f"Ship{k:02d}", "pos": [0, -3.6],
             "components": [{"type": "Player", "panelGameOver": "LevelPanels/GameOver"}]}]})
    choice = {"type": "Change_Character"}
    for k in range(1, 14): choice[f"avatar{k}"] = f"Ship{k:02d}"
    objects.append({"name": "ShipChoice", "components": [choice]})
    if level == 1:
        # the first level opens on a field of drifting practice targets; the first wave counts as cleared
        # only once they are gone too
        for i, (tpl, x, y) in enumerate(TARGETS): objects.append({"name": f"Target{i + 1:02d}", "template": tpl, "pos": [x, y]})
    xs = [-2.2, -1.1, 0.0, 1.1, 2.2]
    objects.append({"name": "SpawnPoints", "children": [{"name": f"SP{i}", "pos": [x, 7.2]} for i, x in enumerate(xs)]})
    money, diamond = reward(level)
    objects.append({"name": "GameManager", "components": [
        {"type": "GameManager", "levelToUnlock": level + 1, "diamond": diamond, "money": money}]})
    spawner = {"type": "WaveSpawner", "gameManager": "GameManager", "PanelWinlevel": "LevelPanels/LevelWon",
               "numberEnemyWaves": n, "WavesToChange": stages, "timeBetweenWaves": 4.0,
               "spawnPoints": [f"SpawnPoints/SP{i}" for i in range(len(xs))],
               "waves": [{"name": f"Wave {i + 1}" if not e.startswith("Boss") else "Boss", "enemy": f"${e}", "count": c,
                          "rate": RATE, "WaveSpawnText": [f"Canvas/Caption{i + 1}"]} for i, (e, c) in enumerate(waves)]}
    objects.append({"name": "WaveSpawner", "components": [spawner]})
    return build_index, {"camera": {"orthographicSize": 6}, "objects": objects}


def main():
    for level in LEVELS:
        idx, scene = level_scene(level)
        with open(os.path.join(SCENES, f"{idx}.json"), "w") as f:
            json.dump(scene, f, indent=1)
            f.write("\n")


if __name__ == "__main__":
    main()
