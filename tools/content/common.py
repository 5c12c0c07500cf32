"""What every content generator shares: the content folder, the scene table's constants and the writer that
marks a file as generated."""
import json, os, re

HERE = os.path.dirname(os.path.abspath(__file__))
REPO = os.path.normpath(os.path.join(HERE, "..", ".."))
CONTENT = os.path.join(REPO, "src", "Game", "content")
SCENES = os.path.join(CONTENT, "scenes")
TEMPLATES = os.path.join(CONTENT, "templates")
CAMPAIGN = os.path.join(CONTENT, "campaign", "campaign.json")


def _group_start():
    # The build index of each group's first level, as the game has it (SceneTable.GroupStart): one source.
    with open(os.path.join(REPO, "src", "Game", "SceneTable.cs"), encoding="utf-8") as f:
        m = re.search(r"GroupStart\s*=\s*\{([^}]*)\}", f.read())
    if not m: raise SystemExit("src/Game/SceneTable.cs: GroupStart not found")
    return [int(x) for x in m.group(1).split(",") if x.strip()]


GROUP_START = _group_start()


def load(path):
    with open(path, encoding="utf-8") as f: return json.load(f)


def write(path, data, source, compact=False):
    """Writes a content file led by a "generated" note (the loader ignores it), so nobody edits it by hand."""
    note = {"generated": f"written by tools/content/make_all.py ({source}); edit the source and run it, not this file"}
    data = {**note, **{k: v for k, v in data.items() if k != "generated"}}
    with open(path, "w", encoding="utf-8") as f:
        if compact: json.dump(data, f, ensure_ascii=False, separators=(",", ":"))
        else: json.dump(data, f, ensure_ascii=False, indent=1)
        f.write("\n")
