#!/usr/bin/env python3
"""Writes content/templates/level_kit.json: the level-won and game-over panels, wave captions, stage labels and
the boss warning; and holds the level kit helpers the campaign uses (panels routed through the hub, the
practice targets of the first level, the marker sets, the spawn rate)."""
import copy, os

import common

# One spawn every 3 s: the spawn routine and the caption routine then end in the same frame, so a wave
# cleared quickly is counted once and the level plays every wave of its list.
RATE = 1.0 / 3.0

# four rows below the HUD's top band (score, lives, pause button), so no target hides behind them
TARGETS = ([("TargetDrone", x, 1.3) for x in (-2.08, -1.25, -0.42, 0.42, 1.25, 2.08)] +
           [("TargetScout", x, 2.4) for x in (-2.0, -1.0, 0.0, 1.0, 2.0)] +
           [("TargetFighter", x, 3.5) for x in (-1.88, -0.62, 0.62, 1.88)] +
           [("TargetBomber", x, 4.6) for x in (-1.67, 0.0, 1.67)])
MARKERS = ["MarkersA", "MarkersB", "MarkersC", "MarkersD", "MarkersE", "MarkersF", "MarkersG",
           "WaypointPath", "WaypointPath1", "WaypointPath2", "WaypointPath3"]


def text(name, s, size, y, color="#FFFFFF", bold=False, w=400, h=None, anchor_y=0):
    return {"name": name, "components": [{"type": "UIText", "text": s, "fontSize": size, "bold": bold, "color": color,
                                          "anchor": [0.5, anchor_y], "pivot": [0.5, 0], "offset": [0, y], "size": [w, h or int(size * 1.3)]}]}


def button(name, label, y, target, method, x=0):
    # Leaving the panel ends the level: its coin count is cleared first.
    return {"name": name, "components": [{"type": "UIButton", "label": label, "sprite": "button", "hoverSprite": "button_hover",
                                          "pressedSprite": "button_pressed", "anchor": [0.5, 1], "pivot": [0.5, 1],
                                          "offset": [x, y], "size": [194, 66],
                                          "onClick": [{"target": target, "method": "ReserCoins"}, {"target": target, "method": method}]}]}


PANEL_W, PANEL_H = 470, 430


def icon(name, sprite, x, y, size=30):
    return {"name": name, "components": [{"type": "UIImage", "sprite": sprite, "anchor": [0.5, 0], "pivot": [0.5, 0],
                                          "offset": [x, y], "size": [size, size], "preserveAspect": True}]}


def label(name, s, x, y, color, w=110, size=28):
    return {"name": name, "components": [{"type": "UIText", "text": s, "fontSize": size, "bold": True, "color": color, "align": "Left",
                                          "anchor": [0.5, 0], "pivot": [0, 0], "offset": [x, y], "size": [w, 36]}]}


# what the first win paid, with the coin and diamond icons; shown by OutcomePanel only when this win paid
REWARD_ROW = {"name": "RewardRow", "active": False, "children": [
    icon("CoinIcon", "icon_coin", -140, 260), label("Coins", "+0", -118, 257, "#FFD23F"),
    icon("DiamondIcon", "icon_diamond", 30, 260), label("Diamonds", "+0", 52, 257, "#7FE8FF")]}


def panel(name, title, title_color, lines, buttons, y=0, reward=False, h=PANEL_H):
    # Hidden until the level shows it; ReloadScene stands in for the hub's routing until that lands. The title
    # keeps a margin of some 60 px inside the panel's edge.
    outcome = {"type": "OutcomePanel", "scoreLabel": f"{name}/Score"}
    if reward:
        outcome.update({"rewardLabel": f"{name}/Reward", "rewardRow": f"{name}/RewardRow",
                        "rewardCoins": f"{name}/RewardRow/Coins", "rewardDiamonds": f"{name}/RewardRow/Diamonds"})
    return {"name": name, "active": False, "components": [
        {"type": "UIImage", "sprite": "panel_solid", "color": "#FFFFFF", "raycastTarget": True, "size": [PANEL_W, h],
         "offset": [0, y], "canvasOrder": 50},
        {"type": "ReloadScene"},
        {"type": "ResetCoinsAfterLevel"},
        outcome],
        "children": [text("Title", title, 40, 34, title_color, True, PANEL_W - 60, 54)] + lines +
                    [text("ScoreCaption", "SCORE", 20, 146, "#9FB4E8", False, 300, 26),
                     text("Score", "0", 40, 172, "#FFFFFF", True, 300, 52)] + buttons}


templates = [
    panel("LevelWonPanel", "LEVEL COMPLETE", "#5CFF8A",
          [text("Line", "All waves cleared", 26, 98), text("Reward", "First win pays coins and diamonds", 20, 232, "#FFD23F", w=PANEL_W - 50), REWARD_ROW],
          [button("Retry", "RETRY", -36, "LevelWonPanel", "Reload", -107), button("Continue", "CONTINUE", -36, "LevelWonPanel", "Reload", 107)],
          y=-70, reward=True),
    panel("LevelGameOverPanel", "GAME OVER", "#FF6A4A",
          [text("Line", "Your ship is lost", 26, 98)],
          [button("Retry", "RETRY", -36, "LevelGameOverPanel", "Reload", -107), button("Menu", "MENU", -36, "LevelGameOverPanel", "Reload", 107)],
          h=370),
    # a wave caption: shown by the spawner for the first 3 seconds of its wave
    {"name": "WaveCaption", "active": False, "components": [
        {"type": "UIText", "text": "WAVE", "fontSize": 54, "bold": True, "color": "#7FE8FF", "anchor": [0.5, 0.38],
         "size": [460, 70], "canvasOrder": 20}]},
    # per-stage label in the corner; the spawner keeps only the current one shown
    {"name": "StageLabel", "active": False, "components": [
        {"type": "UIText", "text": "WAVE", "fontSize": 22, "color": "#B8C8FF", "align": "Right", "anchor": [1, 0],
         "pivot": [1, 0], "offset": [-16, 20], "size": [150, 30], "canvasOrder": 10}]},
    # the boss stage: its label, the flashing warning for 4 s, the approach sound 2 s in
    {"name": "BossStage", "active": False, "components": [
        {"type": "AudioSource", "clip": "boss_coming", "outputGroup": "SFX"},
        {"type": "WarningBossScript", "Pic": "BossStage/Pic"},
        {"type": "BossCommingSound", "Sound": "BossStage"}],
        "children": [
            {"name": "Label", "components": [
                {"type": "UIText", "text": "BOSS", "fontSize": 22, "bold": True, "color": "#FF5A7A", "align": "Right", "anchor": [1, 0],
                 "pivot": [1, 0], "offset": [-16, 20], "size": [150, 30], "canvasOrder": 10}]},
            {"name": "Pic", "components": [
                {"type": "UIImage", "sprite": "white", "color": "#8A0C24E0", "anchor": [0.5, 0.3], "size": [-0.0, 130], "canvasOrder": 30}],
             "children": [text("Text", "WARNING", 64, -52, "#FFFFFF", True, 500, 80, 0.5),
                          text("Sub", "A BOSS IS APPROACHING", 26, 24, "#FFD0D8", False, 500, 36, 0.5)]}]},
]



def kit_panel(template, name, leave_to_map):
    """A panel of the level kit placed in the scene, its leaving buttons routed through the scene's hub."""
    panel = copy.deepcopy(next(t for t in templates if t["name"] == template))
    panel["name"] = name
    # the panel's own references name the template; in the scene it hangs under LevelPanels by its new name
    for c in panel["components"]:
        for field, value in c.items():
            if isinstance(value, str) and value.startswith(template + "/"):
                c[field] = f"LevelPanels/{name}/" + value[len(template) + 1:]
    for child in panel.get("children", []):
        for c in child.get("components", []):
            for action in c.get("onClick", []):
                action["target"] = f"LevelPanels/{name}"
                if child["name"] in leave_to_map and action["method"] == "Reload":
                    action["target"], action["method"] = "ShopManager", "GameMap"
    return panel


def main():
    common.write(os.path.join(common.TEMPLATES, "level_kit.json"), {"templates": templates}, "tools/content/level_kit.py")


if __name__ == "__main__":
    main()
