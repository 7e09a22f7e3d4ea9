#!/usr/bin/env python3
"""Screenshots of the desk wall and its close-ups, before and after its steps.

Each shot runs the game window on a copy of content/ whose camera starts at the view and
whose objects stand as the step leaves them (their own active flags flipped in the copy).
Run from the repository root after `dotnet build src/EscapeRoom`; needs a display
(`xvfb-run -a -s "-screen 0 1920x1080x24" python3 docs/room/desk-shots.py`).
"""
import os, re, shutil, subprocess, sys, tempfile

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
OUT = os.path.join(ROOT, "docs", "room")
GAME = os.path.join(ROOT, "src", "EscapeRoom", "bin", "Debug", "net10.0", "escape-room.dll")

STEP2 = {"Desk/TopDrawer": False, "Desk/TopDrawerOpen": True, "Desk/LowDrawer": False, "Desk/LowDrawerOpen": True,
         "Drawers/TopDrawer": False, "Drawers/TopDrawerOpen": True, "Drawers/LowDrawer": False, "Drawers/LowDrawerOpen": True,
         "Drawers/Magnet": True, "Drawers/Battery1": True, "Terminal/Locked": False, "Terminal/Unlocked": True,
         "Terminal/Reader": False, "Terminal/Keypad": False, "Terminal/KeypadDone": True, "Terminal/CardKept": True}
STEP8 = {"Desk/Mirror": False, "Desk/MirrorNiche": True, "Desk/GemRed": True, "Desk/GemGreen": True, "Desk/GemBlue": True}

SHOTS = [  # file, view, flags of room_desk.yaml, slide shown
    ("desk.png", "Desk", {}, None),
    ("desk-after-steps-2-and-8.png", "Desk", {**STEP2, **STEP8}, None),
    ("terminal.png", "Terminal", {}, None),
    ("terminal-after-step-2.png", "Terminal", STEP2, None),
    ("drawers.png", "Drawers", {}, None),
    ("drawers-top-open.png", "Drawers", {"Drawers/TopDrawer": False, "Drawers/TopDrawerOpen": True, "Drawers/Photo": True}, None),
    ("drawers-after-step-2.png", "Drawers", STEP2, None),
    ("slide-viewer.png", "SlideViewer", {}, None),
    ("slide-viewer-slide-1.png", "SlideViewer", {}, 1),
]


def set_flags(text, flags):
    """Sets the active flag of the named objects (group/name) in the desk prefab."""
    lines = text.split("\n")
    group = None
    for i, line in enumerate(lines):
        m = re.match(r"^    - name: (\w+)$", line)
        if m:
            group = m.group(1)
            continue
        m = re.match(r"^(        )- name: (\w+)$", line)
        if m and f"{group}/{m.group(2)}" in flags:
            want = flags[f"{group}/{m.group(2)}"]
            if i + 1 < len(lines) and re.match(r"^          active: ", lines[i + 1]):
                lines[i + 1] = f"          active: {str(want).lower()}"
            else:
                lines.insert(i + 1, f"          active: {str(want).lower()}")
    return "\n".join(lines)


def shoot(name, view, flags, slide):
    with tempfile.TemporaryDirectory(prefix="desk-shot-") as tmp:
        content = os.path.join(tmp, "content")
        shutil.copytree(os.path.join(ROOT, "content"), content)
        scene = os.path.join(content, "scenes", "GameScene.yaml")
        text = open(scene).read().replace("StartPosition: Stage/Views/Door", f"StartPosition: Stage/Views/{view}")
        open(scene, "w").write(text)
        prefab = os.path.join(content, "prefabs", "room_desk.yaml")
        text = set_flags(open(prefab).read(), flags)
        open(prefab, "w").write(text)
        if slide is not None:
            unsaved = os.path.join(content, "prefabs", "room_desk_unsaved.yaml")
            t = open(unsaved).read().replace("{ name: Slide0, sprite", "{ name: Slide0, active: false, sprite")
            t = t.replace(f"{{ name: Slide{slide}, active: false,", f"{{ name: Slide{slide},")
            open(unsaved, "w").write(t)
        run = subprocess.run(["dotnet", GAME, "--content", content, "--data-dir", os.path.join(tmp, "data"),
                              "--scene", "GameScene", "--windowed", "540x960", "--screenshot", os.path.join(OUT, name), "--frames", "60"],
                             capture_output=True, text=True)
        if run.returncode != 0 or " ERROR " in run.stderr:
            sys.exit(f"{name}: exit {run.returncode}\n{run.stderr}")
        print(name)


for shot in SHOTS:
    shoot(*shot)
