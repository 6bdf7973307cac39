#!/usr/bin/env bash
# Takes a gallery of screenshots through the real window: every screen and panel, the zombie near and
# far, the kid, a hit, the scare, a wall at arm's length. Each picture is one scripted run of the game
# (fixed frame time, its own data folder). Usage: tools/gallery.sh [OUT_DIR] (default: gallery/).
# Without a display it starts a virtual one (Xvfb); set GALLERY_ONLY=name,name to take only some.
set -euo pipefail
cd "$(dirname "$0")/.."
out=${1:-gallery}
mkdir -p "$out"
work=$(mktemp -d)
xvfb_pid=""
cleanup() {
    if [ -n "$xvfb_pid" ]; then kill "$xvfb_pid" 2>/dev/null || true; fi
    rm -rf "$work"
}
trap cleanup EXIT

if [ -z "${DISPLAY:-}" ]; then
    command -v Xvfb >/dev/null || { echo "gallery: no display and no Xvfb to make one" >&2; exit 1; }
    for n in $(seq 140 180); do
        [ -e "/tmp/.X11-unix/X$n" ] || [ -e "/tmp/.X$n-lock" ] && continue
        Xvfb ":$n" -screen 0 1280x720x24 -nolisten tcp >/dev/null 2>&1 &
        xvfb_pid=$!
        for _ in $(seq 1 100); do [ -e "/tmp/.X11-unix/X$n" ] && break; sleep 0.05; done
        if [ -e "/tmp/.X11-unix/X$n" ]; then export DISPLAY=":$n"; break; fi
        kill "$xvfb_pid" 2>/dev/null || true
        xvfb_pid=""
    done
fi

dotnet build src/Dusklight -c Release -v quiet -nologo >/dev/null
game=src/Dusklight/bin/Release/net10.0/Dusklight

# shot NAME FRAMES [game options...]; the input script is read from stdin (empty for none).
shot() {
    local name=$1 frames=$2
    shift 2
    if [ -n "${GALLERY_ONLY:-}" ] && [[ ",$GALLERY_ONLY," != *",$name,"* ]]; then cat >/dev/null; return; fi
    local script="$work/$name.txt" data="$work/data-$name"
    cat >"$script"
    local args=(--frames "$frames" --fixed-dt 0.03125 --data-dir "$data" --screenshot "$out/$name.png")
    [ -s "$script" ] && args+=(--script "$script")
    if "$game" "${args[@]}" "$@" >"$work/$name.log" 2>&1; then
        echo "$out/$name.png"
    else
        echo "gallery: $name failed; its output:" >&2
        tail -n 20 "$work/$name.log" >&2
    fi
}

# From the splash, its advertisement closed, to the main menu with its banner up (about frame 200).
menu='wait 150
press Ad Close
wait 45'
# On from the menu: the play button's advertisement closed, the mode choice up.
modes="$menu
press Play Button
wait 100
press Ad Close
wait 15"

# ---- front end -----------------------------------------------------------------------------
shot splash 20 </dev/null
shot ad-splash 110 </dev/null
printf '%s\nwait 60\n' "$menu" | shot main-menu 270
printf '%s\npress Play Button\nwait 30\n' "$menu" | shot ad-interstitial 240
printf '%s\n' "$modes" | shot mode-selection 330
printf '%s\npress Story Mode Button\nwait 20\n' "$modes" | shot level-selection-panel 360
for tab in AUDIO CONTROLS VIDEO KEYS; do
    printf '%s\npress Settings Button\nwait 5\npress %s Tab\nwait 15\n' "$menu" "$tab" | shot "settings-${tab,,}" 230
done
printf '%s\npress Info Button\nwait 50\n' "$menu" | shot info 260
printf '%s\npress Share Button\nwait 15\n' "$menu" | shot share 225
printf '%s\npress Tutorial Button\nwait 15\n' "$menu" | shot tutorial 225
printf '%s\npress Change Name Button\nwait 5\npress Name Field\nwait 2\ntype Mara\nwait 10\n' "$menu" | shot name-dialog 230
printf '%s\npress Leaderboard Button\nwait 15\n' "$menu" | shot leaderboard 225
printf '%s\npress Exit Button\nwait 15\n' "$menu" | shot exit-dialog 225
printf '%s\npress Shop Button\nwait 40\n' "$menu" | shot shop 250
printf '%s\npress Shop Button\nwait 30\npress Right Button\nwait 20\n' "$menu" | shot shop-locked 265
printf '%s\npress Shop Button\nwait 30\npress Select Button\nwait 40\n' "$menu" | shot level-selection 285
shot loading 3 --scene Loading --mode story --level 3 </dev/null

# ---- the cast in the town alone: the "World View" scene's first close look --------------------
printf 'wait 20\nkey tap C\nwait 40\n' | shot cast-against-a-lit-window 70 --scene "World View" --level 3

# ---- in a level ----------------------------------------------------------------------------
shot level-start 150 --scene Gameplay --mode story --level 3 </dev/null
printf '%s\npress Story Mode Button\nwait 10\npress Level Button 1\nwait 900\n' "$modes" | shot level-with-banner 1240
printf '%s\npress Hit Mode Button\nwait 120\n' "$modes" | shot hit-mode-with-banner 460
shot zombie-5m 90 --scene Gameplay --mode story --level 3 --view zombie:5 </dev/null
shot zombie-20m 90 --scene Gameplay --mode story --level 3 --view zombie:20 </dev/null
shot kid 90 --scene Gameplay --mode story --level 3 --view kid:3 </dev/null
shot wall-at-arms-length 90 --scene Gameplay --mode story --level 3 --view wall:0.6 </dev/null
printf 'wait 60\nkey tap LeftControl\n' | shot hit 62 --scene Gameplay --mode story --level 6 --view zombie:6
printf 'wait 60\nkey tap LeftControl\n' | shot level-complete 330 --scene Gameplay --mode story --level 6 --view zombie:6
shot scare 75 --scene Gameplay --mode story --level 3 --view zombie:1.2 </dev/null
shot level-failed 230 --scene Gameplay --mode story --level 3 --view zombie:1.2 </dev/null
printf 'wait 60\nkey tap P\nwait 40\n' | shot pause 102 --scene Gameplay --mode story --level 3
printf 'wait 60\nkey tap P\nwait 30\npress Pause Settings Button\nwait 15\n' | shot pause-settings 108 --scene Gameplay --mode story --level 3
shot hit-mode 90 --scene Gameplay --mode hit --view zombie:7 </dev/null
printf 'wait 60\nkey tap LeftControl\n' | shot hit-mode-hit 62 --scene Gameplay --mode hit --view zombie:7
# Shooting at the sky until the gun is empty ends the run.
{
    echo 'wait 30'
    echo 'look 0 -400'
    echo 'key down LeftControl'
    for _ in $(seq 1 12); do echo 'wait 90'; echo 'key tap R'; done
} | shot hit-mode-over 1300 --scene Gameplay --mode hit
