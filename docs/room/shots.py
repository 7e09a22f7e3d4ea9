#!/usr/bin/env python3
"""Screenshots of every view of the room, the item box at its fullest, detail views and a hint answer.

Each shot plays the first steps of content/walkthrough.yaml headless on a fresh data folder
(so the room stands as a player leaves it, from its real saves), then opens the game window
with --screenshot on a copy of content/ whose camera starts at the shot's view. A detail
view or a hint panel is opened by a cue the copy adds (TapOpen at 0.3 s). Run from the repository root after
`dotnet build src/EscapeRoom`; needs a display:
    xvfb-run -a -s "-screen 0 1920x1080x24" python3 docs/room/shots.py [NAME ...]
"""
import os, re, shutil, subprocess, sys, tempfile

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
OUT = os.path.join(ROOT, "docs", "room")
GAME = os.path.join(ROOT, "src", "EscapeRoom", "bin", "Debug", "net10.0", "escape-room.dll")
WALK = os.path.join(ROOT, "content", "walkthrough.yaml")
BOX = "Canvas/UI/ItemBox"

# file, view, steps solved before the shot (the state a player meets the view in), detail cue
SHOTS = [
    ("view-door.png", "Door", 0, None),
    ("view-door-lock.png", "DoorLock", 12, None),
    ("view-desk.png", "Desk", 2, None),
    ("view-terminal.png", "Terminal", 2, None),
    ("view-drawers.png", "Drawers", 3, None),
    ("view-slide-viewer.png", "SlideViewer", 6, None),
    ("view-shelf.png", "Shelf", 3, None),
    ("view-music-box.png", "MusicBox", 6, None),
    ("view-music-box-solved.png", "MusicBox", 7, None),
    ("view-pedestals.png", "Pedestals", 9, None),
    ("view-gumball.png", "Gumball", 11, None),
    ("view-screen.png", "Screen", 6, None),
    ("view-washstand.png", "Washstand", 0, None),
    ("view-mirror.png", "Mirror", 1, None),
    ("view-light-panel.png", "LightPanel", 1, None),
    ("view-radio.png", "Radio", 10, None),
    ("view-sink-cabinet.png", "SinkCabinet", 0, None),
    ("items-full.png", "Door", "full", None),
    ("detail-photo-back.png", "Door", 0, ("Photo", True)),
    ("detail-book-back.png", "Door", 0, ("Book", True)),
    ("detail-magnet.png", "Door", 0, ("Magnet", False)),
    ("hint-answer.png", "Door", 0, ("Canvas/HintPanels/Hint2Answer", None)),
]


def steps():
    """The walkthrough's runner lines, grouped by step."""
    groups = []
    for line in open(WALK).read().split("\n"):
        if line.startswith("# ==== step "):
            groups.append([])
        elif line.startswith("- ") and groups:
            groups[-1].append(line)
    return groups


def run(args, name):
    r = subprocess.run(["dotnet", GAME] + args, capture_output=True, text=True)
    if r.returncode != 0 or " ERROR " in r.stderr:
        sys.exit(f"{name}: exit {r.returncode}\n{r.stderr[-3000:]}")
    return r.stdout


def fullest(groups, content, tmp):
    """How many steps to play so that the box holds the most items at a step's end."""
    script = os.path.join(tmp, "count.yaml")
    lines = ["- frames: 1"]
    for g in groups[:-1]:
        lines += g + ["- dump: true"]
    open(script, "w").write("\n".join(lines) + "\n")
    out = run(["--headless", "--script", script, "--scene", "GameScene", "--content", content,
               "--data-dir", os.path.join(tmp, "count")], "count")
    counts = []
    for line in out.split("\n"):
        if '"event":"dump"' in line:
            held = re.findall(r'"' + BOX + r'/(\w+)":\{"active":true', line)
            counts.append(len(held))
    best = max(range(len(counts)), key=lambda i: counts[i])
    return best + 1, counts[best]


def shoot(name, view, solved, detail, groups, tmp):
    content = os.path.join(tmp, "content-" + name)
    shutil.copytree(os.path.join(ROOT, "content"), content)
    data = os.path.join(tmp, "data-" + name)
    if solved == "full":
        solved, held = fullest(groups, content, tmp)
        print(f"  the box holds {held} items after step {solved - 1}")
    if solved:
        script = os.path.join(tmp, name + ".yaml")
        open(script, "w").write("\n".join(sum(groups[:solved], [])) + "\n")
        run(["--headless", "--script", script, "--scene", "GameScene", "--content", content, "--data-dir", data], name)
    scene = os.path.join(content, "scenes", "GameScene.yaml")
    text = open(scene).read().replace("StartPosition: Stage/Views/Door", f"StartPosition: Stage/Views/{view}")
    if detail:
        item, turned = detail
        if turned is None:  # a panel of the canvas, by path
            opened, closed = [item], []
        else:
            opened = [f"{BOX}/{item}", f"{BOX}/{item}/Detail"] + ([f"{BOX}/{item}/Detail/Other"] if turned else [])
            closed = [f"{BOX}/{item}/Detail/Default"] if turned else []
        cue = ("  - name: ShotCue\n"
               "    animator: { entry: Cue, clips: { Cue: { length: 1, events: [[0.3, Open]] } } }\n"
               f"    scripts: [ {{ TapOpen: {{ OpenList: [{', '.join(opened)}], CloseList: [{', '.join(closed)}] }} }} ]\n")
        text = text.replace("\n  - name: Canvas\n", "\n" + cue + "\n  - name: Canvas\n")
    open(scene, "w").write(text)
    run(["--content", content, "--data-dir", data, "--scene", "GameScene", "--windowed", "540x960",
         "--screenshot", os.path.join(OUT, name), "--frames", "90"], name)
    print(name)


def main():
    wanted = set(sys.argv[1:])
    groups = steps()
    with tempfile.TemporaryDirectory(prefix="room-shots-") as tmp:
        for shot in SHOTS:
            if not wanted or shot[0] in wanted or shot[1] in wanted:
                shoot(*shot, groups, tmp)


main()
