#!/usr/bin/env python3
"""Writes content/templates/level_kit.json: the level-won and game-over panels, wave captions, stage labels and the boss warning."""
import json, os

ROOT = os.path.join(os.path.dirname(__file__), "..", "..", "..", "content", "templates")


def text(name, s, size, y, color="#FFFFFF", bold=False, w=400, h=None, anchor_y=0):
    return {"name": name, "components": [{"type": "UIText", "text": s, "fontSize": size, "bold": bold, "color": color,
                                          "anchor": [0.5, anchor_y], "pivot": [0.5, 0], "offset": [0, y], "size": [w, h or int(size * 1.3)]}]}


def button(name, label, y, target, method, x=0):
    # Leaving the panel ends the level: its coin count is cleared first.
    return {"name": name, "components": [{"type": "UIButton", "label": label, "sprite": "button", "hoverSprite": "button_hover",
                                          "pressedSprite": "button_pressed", "anchor": [0.5, 1], "pivot": [0.5, 1],
                                          "offset": [x, y], "size": [200, 70],
                                          "onClick": [{"target": target, "method": "ReserCoins"}, {"target": target, "method": method}]}]}


def panel(name, title, title_color, lines, buttons):
    # Hidden until the level shows it; ReloadScene stands in for the hub's routing until that lands.
    return {"name": name, "active": False, "components": [
        {"type": "UIImage", "sprite": "panel", "color": "#101830EE", "raycastTarget": True, "size": [440, 380], "canvasOrder": 50},
        {"type": "ReloadScene"},
        {"type": "ResetCoinsAfterLevel"}],
        "children": [text("Title", title, 50, 36, title_color, True)] + lines + buttons}


templates = [
    panel("LevelWonPanel", "LEVEL COMPLETE", "#5CFF8A",
          [text("Line", "All waves cleared", 28, 120), text("Reward", "First win pays coins and diamonds", 22, 170, "#FFD23F")],
          [button("Retry", "RETRY", -40, "LevelWonPanel", "Reload", -110), button("Continue", "CONTINUE", -40, "LevelWonPanel", "Reload", 110)]),
    panel("LevelGameOverPanel", "GAME OVER", "#FF6A4A",
          [text("Line", "Your ship is lost", 28, 120)],
          [button("Retry", "RETRY", -40, "LevelGameOverPanel", "Reload", -110), button("Menu", "MENU", -40, "LevelGameOverPanel", "Reload", 110)]),
    # a wave caption: shown by the spawner for the first 3 seconds of its wave
    {"name": "WaveCaption", "active": False, "components": [
        {"type": "UIText", "text": "WAVE", "fontSize": 54, "bold": True, "color": "#7FE8FF", "anchor": [0.5, 0.38],
         "size": [460, 70], "canvasOrder": 20}]},
    # per-stage label in the corner; the spawner keeps only the current one shown
    {"name": "StageLabel", "active": False, "components": [
        {"type": "UIText", "text": "STAGE", "fontSize": 22, "color": "#B8C8FF", "align": "Right", "anchor": [1, 0],
         "pivot": [1, 0], "offset": [-16, 20], "size": [220, 30], "canvasOrder": 10}]},
    # the boss stage: its label, the flashing warning for 4 s, the approach sound 2 s in
    {"name": "BossStage", "active": False, "components": [
        {"type": "AudioSource", "clip": "boss_coming", "outputGroup": "SFX"},
        {"type": "WarningBossScript", "Pic": "BossStage/Pic"},
        {"type": "BossCommingSound", "Sound": "BossStage"}],
        "children": [
            {"name": "Label", "components": [
                {"type": "UIText", "text": "BOSS", "fontSize": 22, "bold": True, "color": "#FF5A7A", "align": "Right", "anchor": [1, 0],
                 "pivot": [1, 0], "offset": [-16, 20], "size": [220, 30], "canvasOrder": 10}]},
            {"name": "Pic", "components": [
                {"type": "UIImage", "sprite": "white", "color": "#FF204066", "anchor": [0.5, 0.3], "size": [-0.0, 130], "canvasOrder": 30}],
             "children": [text("Text", "WARNING", 64, -52, "#FFFFFF", True, 500, 80, 0.5),
                          text("Sub", "A BOSS IS APPROACHING", 26, 24, "#FFD0D8", False, 500, 36, 0.5)]}]},
]

with open(os.path.join(ROOT, "level_kit.json"), "w") as f:
    json.dump({"templates": templates}, f, indent=1)
    f.write("\n")
