#!/usr/bin/env python3
"""Writes the campaign from the table in campaign.json: the sixty level scenes (build indices 4-13, 15-24, 26-45,
48-67), each only its own values over its map's level kit (templates/level_kits.json: the outcome panels, the
pause kit, the marker sets and waypoint paths, the thirteen ships, the spawn points), the wave list of the
endless scene (46) from its "endless" section, and templates/campaign_enemies.json, the per-level copies of
the enemy and boss templates (hit points, fire, palette)."""
import copy, json, os, sys

import common
import level_kit as kit  # the level kit panels, markers and practice targets
from common import GROUP_START, SCENES, TEMPLATES, load

SHORT = {"S": "Scout", "S1": "Scout1", "S2": "Scout2", "S3": "Scout3", "FA": "FighterA", "FB": "FighterB",
         "BC": "BomberC", "BD": "BomberD", "GE": "GunshipE", "IF": "InterceptorF", "HG": "HeavyG",
         "MF": "MineFlyby", "DF": "DroneFlyby1", "XF": "InterceptorFlyby2", "DS": "DroneSweep"}
SHORT.update({f"B{i:02d}": f"Boss{i:02d}" for i in range(1, 14)})
MAP_ACTION = {1: "GameMap", 2: "Games_Map1", 3: "Games_Map2"}
SPAWNER = {1: ("WaveSpawner", "GameManager", "gameManager", "levelToUnlock"),
           2: ("WaveSpawner1", "GameManager1", "gameManager1", "levelToUnlock"),
           3: ("WaveSpawner2", "GameManager2", "gameManager1", "levelReached3")}


def templates_of(name):
    return {t["name"]: t for t in load(os.path.join(TEMPLATES, name))["templates"]}


def scene_index(n):
    """Build index of campaign level n (1..60)."""
    g, k = (n - 1) // 10, (n - 1) % 10
    return GROUP_START[g] + k


# ---- per-level enemy copies -------------------------------------------------------------------------------

def tune_tree(t, n, c, shot_for):
    """Scales one enemy object tree for campaign level n with the campaign's scaling rules c (a level may set
    its own boss factor, "bossHp", where its bosses would make too steep a step)."""
    hp = hp_scale(n, c)
    fire = fire_scale(n, c)
    m = (n - 1) // 20 + 1
    tint = c["palette"][str(m)]
    for comp in t.get("components", []):
        ty = comp["type"]
        if ty in ("EnemyHealth", "BossHealth"):
            boss = t.get("name", "").startswith("Boss")
            comp["maxHealth"] = round(comp["maxHealth"] * hp * (c["bossHpOf"].get(n, c["bossHp"]) if boss else 1.0))
            if "AmountOfPointsForUnit" in comp:
                comp["AmountOfPointsForUnit"] = round(comp["AmountOfPointsForUnit"] * (1 + 0.5 * (hp - 1)))
        elif ty == "SpriteRenderer" and comp.get("sprite", "").startswith(("enemy_", "boss")) and tint:
            comp["color"] = tint
        elif ty in ("EnemyIsShooting", "EnemyIsShooting3"):
            for f in ("ShootingRondomly1", "ShootingRondomly2"):
                if f in comp: comp[f] = round(comp[f] * fire, 2)
        if "_EnemyLaserTemplate" in comp:
            better = shot_for(ty, comp["_EnemyLaserTemplate"][1:], m)
            if better: comp["_EnemyLaserTemplate"] = "$" + better
        for f in ("startSpeed", "_movespeed", "moveSpeed", "_speed"):
            if f in comp and ty not in ("BossMovement", "BossMovement01", "BossMovement02", "BossMovement03", "BossMovement04",
                                        "BossMovement05", "BossMovement06", "BossMovement07", "BossMovement08", "BossMovement09",
                                        "BossMovement10", "BossMovement11", "BossMovement12"):
                comp[f] = round(comp[f] * (1 + c["speedPerLevel"] * max(0, n - 10)), 2)
    for ch in t.get("children", []): tune_tree(ch, n, c, shot_for)


def rename_refs(t, old, new):
    """Object paths inside a template start with its own name."""
    for comp in t.get("components", []):
        for k, v in comp.items():
            if isinstance(v, str) and (v == old or v.startswith(old + "/")): comp[k] = new + v[len(old):]
            elif isinstance(v, list):
                comp[k] = [new + x[len(old):] if isinstance(x, str) and (x == old or x.startswith(old + "/")) else x for x in v]
    for ch in t.get("children", []): rename_refs(ch, old, new)


def as_override(tuned, original, kind):
    """An enemy whose tuned values all sit on its root is written as a copy of its template with the changed
    fields only; one with tuned children is written out whole."""
    if tuned.get("children") != [dict(ch) for ch in original.get("children", [])] and \
            json.dumps(tuned.get("children")) != json.dumps(original.get("children", [])):
        return tuned
    comps = []
    for new, old in zip(tuned["components"], original["components"]):
        changed = {k: v for k, v in new.items() if k != "type" and old.get(k) != v}
        if changed: comps.append({"type": new["type"], **changed})
    return {"name": tuned["name"], "template": kind, "components": comps}


def hp_scale(n, c):
    return c["hpGrowth"] ** max(0, n - 10)


def fire_scale(n, c):
    return max(c["fireFloor"], 1 - c["firePerLevel"] * max(0, n - 10))


def make_shot_for(c):
    upgrades = c["shotUpgrades"]
    def shot_for(fire_type, base, m):
        shot, changed = base, True
        while changed:
            changed = False
            for u in upgrades:
                if u["fire"] == fire_type and u["from"] == shot and m >= u["map"]: shot, changed = u["to"], True
        return shot if shot != base else None
    return shot_for


def variant_name(kind, n):
    return f"{kind}_L{n:02d}"


# ---- the level scene --------------------------------------------------------------------------------------

def parse_wave(code):
    """"FA*5" is five FighterA; "FA+S1*3" three pairs of a FighterA and a Scout1; "B05" one boss."""
    kinds, _, count = code.partition("*")
    return [SHORT[k] for k in kinds.split("+")], int(count or 1)


# Every wave spawns one enemy (or one mixed pair) every 3 s, kit.RATE: the spawn and caption routines then end
# together, so a wave is counted once; levels grow harder through counts, pairs, hit points and fire instead.
def level_kit(m, c):
    """The objects every level of map m shares, in scene order after the HUD: the outcome panels (their leaving
    buttons routed to map m), the pause kit, the hub, the map's marker sets and paths, the ship choice and the
    thirteen ships."""
    won = kit.kit_panel("LevelWonPanel", "LevelWon", ("Continue",))
    over = kit.kit_panel("LevelGameOverPanel", "GameOver", ("Menu",))
    for p in (won, over):
        for child in p.get("children", []):
            for comp in child.get("components", []):
                for a in comp.get("onClick", []):
                    if a["target"] == "ShopManager": a["method"] = "LoadMainMenu" if child["name"] == "Menu" else MAP_ACTION[m]
    # the triple-coins offer hangs below the panel, clear of its texts and buttons
    won["children"].append({"name": "X2CoinsOffer", "template": "X2CoinsOffer",
                            "components": [{"type": "UIImage", "anchor": [0.5, 1], "pivot": [0.5, 0], "offset": [0, 16]}]})
    objects = [
        {"name": "LevelPanels", "components": [{"type": "Canvas", "canvasOrder": 40}], "children": [won, over]},
        {"name": "PauseKit", "template": "PauseKit"},
        {"name": "ShopManager", "components": [{"type": "ShopManager"}]},
    ]
    objects += marker_layout(m, c)
    # The ship choice starts first and shows the chosen ship, so everything after it finds "Player".
    choice = {"type": "Change_Character"}
    for s in range(1, 14): choice[f"avatar{s}"] = f"Ship{s:02d}"
    objects.append({"name": "ShipChoice", "components": [choice]})
    for s in range(1, 14):
        objects.append({"name": f"Ship{s:02d}", "active": False, "children": [
            {"name": "Player", "template": f"Ship{s:02d}", "pos": [0, -3.6],
             "components": [{"type": "Player", "panelGameOver": "LevelPanels/GameOver"}]}]})
    return {"name": f"LevelKit_map{m}", "objects": objects}


def spawn_points_kit(c):
    return {"name": "LevelSpawnPoints", "objects": [
        {"name": "SpawnPoints", "children": [{"name": f"SP{i}", "pos": [x, 7.2]} for i, x in enumerate(c["spawnX"])]}]}


# Every wave spawns one enemy (or one mixed pair) every 3 s, kit.RATE: the spawn and caption routines then end
# together, so a wave is counted once; levels grow harder through counts, pairs, hit points and fire instead.
def level_objects(n, lv, c):
    m = (n - 1) // 20 + 1
    k = (n - 1) % 20 + 1
    spawner_type, keeper_type, keeper_field, unlock_field = SPAWNER[m]
    waves = [parse_wave(w) for w in lv["waves"]]
    boss_waves = [i for i, (kinds, _) in enumerate(waves) if kinds[0].startswith("Boss")]
    count = len(waves)
    squads, captions, stages = [], [], []
    for i, (kinds, _) in enumerate(waves):
        captions.append({"name": f"Caption{i + 1}", "template": "WaveCaption",
                         "components": [{"type": "UIText", "text": f"WAVE {i + 1}/{count}" if i not in boss_waves else "BOSS"}]})
    for s in range(min(count, 9)):
        if s in boss_waves:
            captions.append({"name": f"Stage{s}", "template": "BossStage"})
        else:
            captions.append({"name": f"Stage{s}", "template": "StageLabel",
                             "components": [{"type": "UIText", "text": f"WAVE {s + 1}/{count}"}]})
        stages.append(f"Canvas/Stage{s}")

    music = "LevelMusic_boss" if boss_waves and k in (10, 20) else f"LevelMusic_map{m}"
    objects = [
        {"name": "Backdrop", "template": f"Backdrop_map{m}"},
        {"name": "AudioManager", "template": "AudioManager"},
        {"name": "Music", "template": music},
        {"name": "Canvas", "template": "LevelHud", "children": captions},
        {"kit": f"LevelKit_map{m}"},
        {"edit": "LevelPanels/LevelWon/Reward",
         "components": [{"type": "UIText", "text": f"First win pays {lv['coins']:,} {'coin' if lv['coins'] == 1 else 'coins'} and {lv['diamonds']:,} {'diamond' if lv['diamonds'] == 1 else 'diamonds'}"}]},
    ]
    if lv.get("practiceTargets"):
        # the first level opens on a field of drifting practice targets; the first wave counts as cleared only
        # once they are gone too
        for i, (tpl, x, y) in enumerate(kit.TARGETS):
            objects.append({"name": f"Target{i + 1:02d}", "template": tpl, "pos": [x, y]})
    if lv.get("powerUps"): objects.append({"name": "PowerUpSpawner", "template": "PowerUpSpawner"})
    if lv.get("edgeGuards"): objects.append({"name": "EdgeGuards", "template": "EdgeGuards"})
    xs = c["spawnX"]
    objects.append({"kit": "LevelSpawnPoints"})
    keeper = {"type": keeper_type, unlock_field: k + 1, "diamond": lv["diamonds"], "money": lv["coins"]}
    objects.append({"name": keeper_type, "components": [keeper]})

    wave_defs = []
    for i, (kinds, cnt) in enumerate(waves):
        if len(kinds) == 1: enemy = variant_name(kinds[0], n)
        else:
            enemy = f"Squad_L{n:02d}_{i + 1}"
            squads.append(squad_template(enemy, kinds, n))
        wave_defs.append({"name": "Boss" if i in boss_waves else f"Wave {i + 1}", "enemy": f"${enemy}", "count": cnt,
                          "rate": kit.RATE, "WaveSpawnText": [f"Canvas/Caption{i + 1}"]})
    spawner = {"type": spawner_type, keeper_field: keeper_type, "PanelWinlevel": "LevelPanels/LevelWon",
               "numberEnemyWaves": count, "WavesToChange": stages, "timeBetweenWaves": lv.get("pause", 4.0),
               "spawnPoints": [f"SpawnPoints/SP{i}" for i in range(len(xs))], "waves": wave_defs}
    if boss_waves:
        # the boss stage object is also the warning: shown only while its stage is the current one
        spawner["WarningBossSpawn"] = 1
        spawner["WarningBoss"] = f"Canvas/Stage{boss_waves[0]}"
    objects.append({"name": spawner_type, "components": [spawner]})
    return {"camera": {"orthographicSize": 6}, "objects": objects}, squads


def dumps_readable(v, indent=0, width=140):
    """JSON a person can read: a value that fits on a line stays on it, longer ones open up."""
    flat = json.dumps(v, separators=(", ", ": "))
    if len(flat) + indent <= width or not isinstance(v, (dict, list)) or not v: return flat
    pad, inner = " " * indent, " " * (indent + 1)
    if isinstance(v, list):
        return "[\n" + ",\n".join(inner + dumps_readable(x, indent + 1, width) for x in v) + "\n" + pad + "]"
    return "{\n" + ",\n".join(f"{inner}{json.dumps(k)}: {dumps_readable(x, indent + 1, width)}" for k, x in v.items()) + "\n" + pad + "}"


def marker_layout(m, c):
    """The map's routes: the shared marker sets moved by the map's rule (campaign.json "markers"), then the
    points where enemies linger (where a route starts and where it ends or patrols) pushed apart across
    routes, so enemies of two kinds do not sit on one another."""
    rule = c["markers"][str(m)]
    sets = templates_of("markers.json")
    out = []
    for name in kit.MARKERS:
        t = copy.deepcopy(sets[name])
        for ch in t["children"]:
            x, y = ch["pos"][0], ch["pos"][1]
            if rule.get("mirror"): x = -x
            if y < 6.0: y = y * rule.get("yScale", 1.0) + rule.get("yShift", 0.0)
            if ch["name"] == "A1": y = rule["a1Y"]
            ch["pos"] = [x, y]
        out.append(t)
    spread_markers(out, c["markerSpacing"])
    for t in out:
        for ch in t["children"]: ch["pos"] = [round(ch["pos"][0], 2), round(ch["pos"][1], 2)]
    return out


def lingering(t):
    """The markers of a set where its enemies arrive, stay or patrol."""
    ch = t["children"]
    if t["name"].startswith("WaypointPath"): return [ch[0], ch[-1]]
    return [ch[0]] + ch[6 if t["name"] == "MarkersE" else 7:]


def spread_markers(sets, spacing, rounds=60):
    """Pushes apart lingering markers of different sets that lie closer than spacing, a little per round,
    keeping them inside the play area."""
    pts = [(i, ch["pos"]) for i, t in enumerate(sets) for ch in lingering(t) if ch["pos"][1] < 6.0]
    for _ in range(rounds):
        moved = False
        for a in range(len(pts)):
            for b in range(a + 1, len(pts)):
                (ia, pa), (ib, pb) = pts[a], pts[b]
                if ia == ib: continue
                dx, dy = pb[0] - pa[0], pb[1] - pa[1]
                d = (dx * dx + dy * dy) ** 0.5
                if d >= spacing: continue
                if d < 1e-6: dx, dy, d = 0.0, 1.0, 1.0
                push = (spacing - d) / 2 * 0.5
                ux, uy = dx / d, dy / d
                pa[0], pa[1] = pa[0] - ux * push, pa[1] - uy * push
                pb[0], pb[1] = pb[0] + ux * push, pb[1] + uy * push
                moved = True
        for _, p in pts:
            p[0] = max(-2.5, min(2.5, p[0]))
            p[1] = min(5.8, p[1])
        if not moved: break


# Health bars are 0.8 wide: two enemies closer than that, side by side, show one stacked bar.
BAR_WIDTH = 0.8
SQUAD_GAP = 0.3
WIDTH = {}


def width_of(kind):
    """An enemy's width: its sprite, at least its health bar."""
    return max(BAR_WIDTH, WIDTH.get(kind, BAR_WIDTH))


def squad_template(name, kinds, n):
    """Mixed kinds in one wave: a plain holder whose members fly their own routes, side by side and a gap
    apart, so they arrive without overlapping."""
    xs = [0.0]
    for a, b in zip(kinds, kinds[1:]): xs.append(xs[-1] + (width_of(a) + width_of(b)) / 2 + SQUAD_GAP)
    mid = (xs[0] + xs[-1]) / 2
    return {"name": name, "children": [
        {"name": f"M{j}", "template": variant_name(kd, n), "pos": [round(x - mid, 2), 0]}
        for j, (kd, x) in enumerate(zip(kinds, xs))]}


def endless_waves(c):
    """The endless run's waves: campaign enemies as they are at the level each entry names, so the run climbs
    from the first map's scouts to the last map's heavies and bosses."""
    waves, squads = [], []
    for i, e in enumerate(c["endless"]["waves"]):
        kinds, cnt = parse_wave(e["wave"])
        boss = kinds[0].startswith("Boss")
        if len(kinds) == 1: enemy = variant_name(kinds[0], e["level"])
        else:
            enemy = f"Squad_Endless_{i + 1:02d}"
            squads.append(squad_template(enemy, kinds, e["level"]))
        waves.append({"name": e.get("name", f"Wave {i + 1}"), "enemy": f"${enemy}", "count": cnt, "rate": kit.RATE,
                      "WaveSpawnText": ["EndlessHud/BossCaption" if boss else "EndlessHud/WaveCaption"]})
    return waves, squads


def write_endless(c):
    """Puts the generated wave list into the endless scene, leaving the rest of the scene as it is."""
    path = os.path.join(SCENES, "46.json")
    scene = load(path)
    waves, squads = endless_waves(c)
    for o in scene["objects"]:
        for comp in o.get("components", []):
            if comp["type"] == "waveSpawnerEndless":
                comp["waves"] = waves
                comp["numberEnemyWaves"] = c["endless"]["numberEnemyWaves"]
    scene = {"generated": "kept by hand, but for waveSpawnerEndless.waves and numberEnemyWaves: tools/content/make_all.py "
                          "writes those from campaign.json's \"endless\" section", **{k: v for k, v in scene.items() if k != "generated"}}
    with open(path, "w") as f:
        json.dump(scene, f, indent=1)
        f.write("\n")
    return squads


def check_economy(c):
    """The economy table states where first-win rewards alone pay for each ship; keep it true to the rewards."""
    coins = diamonds = 0
    reached = {}
    for lv in sorted(c["levels"], key=lambda l: l["level"]):
        coins += lv["coins"]
        diamonds += lv["diamonds"]
        for e in c["economy"]["ships"]:
            have = coins if e["currency"] == "coins" else diamonds if e["currency"] == "diamonds" else -1
            if have >= e["price"] and e["ship"] not in reached: reached[e["ship"]] = lv["level"]
    for e in c["economy"]["ships"]:
        if reached.get(e["ship"]) != e["affordableAroundLevel"]:
            sys.exit(f"campaign.json: economy: ship {e['ship']} is paid for by level {reached.get(e['ship'])}, "
                     f"not {e['affordableAroundLevel']}")
    print(f"first-win rewards over the campaign: {coins} coins, {diamonds} diamonds")


def main():
    c = load(common.CAMPAIGN)
    check_economy(c)
    c["bossHpOf"] = {lv["level"]: lv["bossHp"] for lv in c["levels"] if "bossHp" in lv}
    base = {}
    base.update(templates_of("enemies.json"))
    base.update(templates_of("bosses.json"))
    for name, t in base.items():
        for comp in t.get("components", []):
            if comp["type"] == "SpriteRenderer" and "size" in comp:
                WIDTH[name] = comp["size"][0]
                break
    shot_for = make_shot_for(c)
    first = c.get("firstWrittenLevel", 11)
    out_templates, used = [], set()
    for lv in c["levels"]:
        n = lv["level"]
        if n < first: continue
        for code in lv["waves"]:
            for kd in parse_wave(code)[0]: used.add((kd, n))
    for e in c["endless"]["waves"]:
        for kd in parse_wave(e["wave"])[0]: used.add((kd, e["level"]))
    for kd, n in sorted(used, key=lambda x: (x[1], x[0])):
        t = copy.deepcopy(base[kd])
        name = variant_name(kd, n)
        rename_refs(t, kd, name)
        t["name"] = name
        tune_tree(t, n, c, shot_for)
        out_templates.append(as_override(t, base[kd], kd))
    for lv in c["levels"]:
        n = lv["level"]
        if n < first: continue
        scene, squads = level_objects(n, lv, c)
        out_templates += squads
        scene = {"generated": f"written by tools/content/make_all.py from campaign.json (level {n}); edit the table, not this file", **scene}
        with open(os.path.join(SCENES, f"{scene_index(n)}.json"), "w") as f:
            f.write(dumps_readable(scene) + "\n")
    common.write(os.path.join(TEMPLATES, "level_kits.json"),
                 {"templates": [], "kits": [level_kit(m, c) for m in (1, 2, 3)] + [spawn_points_kit(c)]}, "tools/content/campaign.py")
    out_templates += write_endless(c)
    common.write(os.path.join(TEMPLATES, "campaign_enemies.json"), {"templates": out_templates}, "tools/content/campaign.py", compact=True)


if __name__ == "__main__":
    main()
