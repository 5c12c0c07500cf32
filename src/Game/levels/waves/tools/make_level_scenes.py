#!/usr/bin/env python3
"""The level kit helpers the campaign generator uses (panels routed through the hub, the practice targets of the
first level, the marker sets, the spawn rate). Run directly, it writes all sixty level scenes from the campaign
table: see src/Game/content/campaign/make_campaign.py."""
import copy, json, os, sys

HERE = os.path.dirname(os.path.abspath(__file__))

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


def kit_panel(template, name, leave_to_map):
    """A panel of the level kit placed in the scene, its leaving buttons routed through the scene's hub."""
    with open(os.path.join(HERE, "..", "..", "..", "content", "templates", "level_kit.json")) as f:
        kit = {t["name"]: t for t in json.load(f)["templates"]}
    panel = copy.deepcopy(kit[template])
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
    sys.path.insert(0, os.path.join(HERE, "..", "..", "..", "content", "campaign"))
    import make_campaign
    make_campaign.main()


if __name__ == "__main__":
    main()
