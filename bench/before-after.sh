#!/usr/bin/env bash
# The game thread's figures before and after, in one run on this machine: the peak bench, its crowd
# of 1,000 enemies, HitchBench and BenchmarkDotNet's frame cases, each built from an older commit in
# a throwaway git worktree and from this tree, run in turn (before, after, before, after ...) so a
# drift in the machine's speed falls on both alike, and printed side by side with the load average.
# Both sides run the same programs: the older tree gets this tree's bench/Vandel.PeakBench and
# bench/Vandel.HitchBench, and the small game hook the peak bench needs when it lacks it
# (bench/before-after/peak-hook.patch); nothing is committed there, and the worktrees go at the end.
#
#   bench/before-after.sh [peak] [crowd] [hitch] [bdn]      (all four when none is named)
#
# BEFORE (1d9ca54) is the older commit for the peak bench, the crowd and HitchBench; BDN_BEFORE
# (7b3f15c) for BenchmarkDotNet; PAIRS (3) the pairs of runs of each (BDN_PAIRS for BenchmarkDotNet's); PEAK_SECONDS (60) the peak's
# measured stretch, CROWD_SECONDS (20) each of the crowd's two; KEEP=1 keeps the work folder.
# It measures; it never fails on a figure.
set -euo pipefail

repo=$(cd "$(dirname "$0")/.." && pwd)
before=${BEFORE:-1d9ca54}
bdn_before=${BDN_BEFORE:-7b3f15c}
pairs=${PAIRS:-3}
bdn_pairs=${BDN_PAIRS:-$pairs}
seconds=${PEAK_SECONDS:-60}
crowd_seconds=${CROWD_SECONDS:-20}
parts=("$@")
[ ${#parts[@]} -eq 0 ] && parts=(peak crowd hitch bdn)
wants() { local p; for p in "${parts[@]}"; do [ "$p" = "$1" ] && return 0; done; return 1; }

work=$(mktemp -d /tmp/vandel-before-after.XXXXXX)
trees=()
cleanup() {
    for t in "${trees[@]}"; do git -C "$repo" worktree remove --force "$t" >/dev/null 2>&1 || true; done
    [ "${KEEP:-0}" = 1 ] && echo "Work folder kept: $work" || rm -rf "$work"
}
trap cleanup EXIT

load() { cut -d' ' -f1-3 /proc/loadavg; }
say() { printf '%s\n' "$*" >&2; }

# A worktree of COMMIT at DIR, with the peak bench and its hook when it lacks them (unless told "bare").
tree_at() {
    local commit=$1 dir=$2
    git -C "$repo" worktree add --detach "$dir" "$commit" >/dev/null 2>&1
    trees+=("$dir")
    [ "${3:-}" = bare ] && return 0
    if [ ! -d "$dir/bench/Vandel.PeakBench" ]; then
        cp -r "$repo/bench/Vandel.PeakBench" "$dir/bench/"
        rm -rf "$dir/bench/Vandel.PeakBench/bin" "$dir/bench/Vandel.PeakBench/obj"
    fi
    # HitchBench too: its count of frames over the mark leaves the bot out only in this tree's.
    rm -rf "$dir/bench/Vandel.HitchBench"
    cp -r "$repo/bench/Vandel.HitchBench" "$dir/bench/"
    rm -rf "$dir/bench/Vandel.HitchBench/bin" "$dir/bench/Vandel.HitchBench/obj"
    if ! grep -q ContinueEndlessFrom "$dir/src/Vandel.Game/spawning/EnemySpawner.cs"; then
        git -C "$dir" apply --3way "$repo/bench/before-after/peak-hook.patch" >/dev/null
    fi
}

publish() { # PROJECT_DIR OUT
    dotnet publish -c Release "$1" -o "$2" >"$2.log" 2>&1 || { say "Build failed: $1 (see $2.log)"; exit 1; }
}

# The `= name value` lines of a run's output.
figures() { sed -n 's/^= //p' "$1"; }

# Prints a table: each figure, its runs before and after, the medians and after/before.
table() { # LABEL FILES_BEFORE... -- FILES_AFTER...
    local label=$1; shift
    local b=() a=() side=b f
    for f in "$@"; do
        if [ "$f" = -- ]; then side=a; continue; fi
        [ $side = b ] && b+=("$f") || a+=("$f")
    done
    {
        for f in "${b[@]}"; do figures "$f" | sed 's/^/B /'; done
        for f in "${a[@]}"; do figures "$f" | sed 's/^/A /'; done
    } | awk -v label="$label" '
        function median(list,   n, v, i, j, t) {
            n = split(list, v, " ")
            for (i = 1; i <= n; i++) for (j = i + 1; j <= n; j++) if (v[j] + 0 < v[i] + 0) { t = v[i]; v[i] = v[j]; v[j] = t }
            return n % 2 ? v[(n + 1) / 2] : (v[n / 2] + v[n / 2 + 1]) / 2
        }
        { key = $2; if (!(key in seen)) { seen[key] = 1; order[++count] = key }
          if ($1 == "B") before[key] = before[key] " " $3; else after[key] = after[key] " " $3 }
        END {
            printf "%s: median of each side (its runs in brackets); after/before\n", label
            for (i = 1; i <= count; i++) {
                k = order[i]
                mb = before[k] == "" ? "-" : median(before[k]); ma = after[k] == "" ? "-" : median(after[k])
                printf "  %-34s %10s  [%s ]  %10s  [%s ]  %s\n", k, mb, before[k], ma, after[k], (mb != "-" && ma != "-" && mb + 0 != 0 ? sprintf("%.2f", ma / mb) : "-")
            }
        }'
}

say "Work folder: $work; before: $before (BenchmarkDotNet: $bdn_before); $pairs pairs; load $(load)."
if wants peak || wants crowd || wants hitch; then
    tree_at "$before" "$work/before"
    if wants peak || wants crowd; then
        say "Publishing the peak bench, before and after ..."
        publish "$work/before/bench/Vandel.PeakBench" "$work/peak-before"
        publish "$repo/bench/Vandel.PeakBench" "$work/peak-after"
    fi
    if wants hitch; then
        say "Publishing HitchBench, before and after ..."
        publish "$work/before/bench/Vandel.HitchBench" "$work/hitch-before"
        publish "$repo/bench/Vandel.HitchBench" "$work/hitch-after"
    fi
fi

# Runs NAME's two commands in turn, PAIRS times; each run's output in $work/NAME-{before,after}-N.txt.
pairs_of() { # NAME BEFORE_CMD AFTER_CMD
    local name=$1 cmd_b=$2 cmd_a=$3 i
    for i in $(seq 1 "$pairs"); do
        local lb; lb=$(load)
        (cd "$work" && eval "$cmd_b") >"$work/$name-before-$i.txt" 2>&1 || true
        local la; la=$(load)
        (cd "$work" && eval "$cmd_a") >"$work/$name-after-$i.txt" 2>&1 || true
        echo "$name pair $i: load $lb before the before run, $la before the after run, $(load) after" >>"$work/loads.txt"
        say "$name pair $i of $pairs done (load $(load))."
    done
}

files() { local i; for i in $(seq 1 "$pairs"); do echo "$work/$1-$2-$i.txt"; done; }

if wants peak; then
    pairs_of peak "peak-before/Vandel.PeakBench --seconds $seconds" "peak-after/Vandel.PeakBench --seconds $seconds"
    table "Peak (the peak bench's default run, ${seconds} s measured)" $(files peak before) -- $(files peak after)
    echo
fi
if wants crowd; then
    pairs_of crowd "peak-before/Vandel.PeakBench --enemies 1000 --settle 10 --seconds $crowd_seconds" \
                   "peak-after/Vandel.PeakBench --enemies 1000 --settle 10 --seconds $crowd_seconds"
    table "Crowd (1,000 more live enemies of the peak's mix on the screen, drawn, against none; endless from 0 points, ${crowd_seconds} s each)" $(files crowd before) -- $(files crowd after)
    echo
fi
if wants hitch; then
    pairs_of hitch "hitch-before/Vandel.HitchBench" "hitch-after/Vandel.HitchBench"
    echo "HitchBench (Stage1 behind a bare page, the same program on both sides): frames over a quarter of the budget and the slowest frame, the bot's share left out, run by run"
    for side in before after; do
        for f in $(files hitch $side); do
            over=$(sed -n 's/^Frames over a quarter of the budget ([^)]*) of the game thread.s CPU time, the bot.s share left out: \([0-9]*\).*/\1/p' "$f")
            slowest=$(sed -n 's/^The slowest frame after the first, the bot.s share left out: \([0-9.]*\) ms.*/\1/p' "$f")
            printf '  %-6s %s: %s frames over 4.2 ms; slowest %s ms\n' "$side" "$(basename "$f" .txt)" "${over:-?}" "${slowest:-?}"
        done
    done
    echo
fi
if wants bdn; then
    tree_at "$bdn_before" "$work/bdn-before" bare
    say "Building BenchmarkDotNet's cases, before and after ..."
    dotnet build -c Release "$work/bdn-before/bench/Vandel.Bench" >"$work/bdn-before.log" 2>&1
    dotnet build -c Release "$repo/bench/Vandel.Bench" >"$work/bdn-after.log" 2>&1
    bdn() { (cd "$1" && dotnet run -c Release --no-build --project bench/Vandel.Bench -- --filter '*FrameBenchmark*' --inProcess); }
    pairs=$bdn_pairs pairs_of bdn "bdn '$work/bdn-before'" "bdn '$repo'"
    echo "BenchmarkDotNet, FrameBenchmark (1,000 behaviours, 500 routines), before = $bdn_before, run by run"
    for i in $(seq 1 "$bdn_pairs"); do
        for side in before after; do
            echo "  $side, run $i:"
            grep -E '^\| (Method|Frame|.*Step)' "$work/bdn-$side-$i.txt" | sed 's/^/    /' || echo "    (no table: see the run's output)"
        done
    done
    echo
fi
echo "Load average through the runs:"
sed 's/^/  /' "$work/loads.txt"
