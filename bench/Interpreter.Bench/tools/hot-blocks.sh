#!/bin/bash
# Where in one JIT-compiled method of the interpreter the time goes: samples a benchmark case with perf
# and sorts them by the method's code blocks, printing each hot block's first instructions (the JIT's
# own listing of the same process), so that a hot block can be matched to the case of the dispatch loop
# it belongs to by its shape.
#   usage: tools/hot-blocks.sh Case [Method] [seconds] [bench bin folder]
#   e.g.   tools/hot-blocks.sh Virtual Inner 3
# Needs perf (cpu-clock sampling is enough) and a Release build of the benchmark. TOP=n prints n blocks.
set -e
case=${1:?case (a method name of Cases.cs)}; meth=${2:-Inner}; secs=${3:-3}
dir=${4:-$(cd "$(dirname "$0")/.." && pwd)/bin/Release/net10.0}
work=$(mktemp -d)
cd "$dir"
DOTNET_EnableWriteXorExecute=0 DOTNET_PerfMapEnabled=3 DOTNET_JitDisasm="$meth" \
  DOTNET_JitStdOutFile="$work/listing.asm" BENCH_CASES="$case" BENCH_PROFILE="$secs" \
  perf record -e cpu-clock -F 5000 -o "$work/perf.data" dotnet Interpreter.Bench.dll >/dev/null 2>&1 &
pid=$!; wait $pid || true
perf script -i "$work/perf.data" -F pid,ip 2>/dev/null > "$work/ips" || true
python3 - "$meth" "$work" <<'PY'
import bisect, collections, os, re, sys
meth, work = sys.argv[1:3]
# the method's optimized code in each sampled process's perf map (the runtime writes /tmp/perf-PID.map)
spans = {}
def of(pid):
    if pid not in spans:
        spans[pid] = []
        path = f'/tmp/perf-{pid}.map'
        if os.path.exists(path):
            for l in open(path):
                a, size, name = l.rstrip('\n').split(' ', 2)
                if '::' + meth + '(' in name and '[Optimized' in name: spans[pid].append((int(a, 16), int(size, 16)))
    return spans[pid]
offsets = []
for l in open(os.path.join(work, 'ips')):
    parts = l.split()
    if len(parts) < 2: continue
    pid, ip = parts[0], int(parts[1], 16)
    offsets += [ip - s for s, z in of(pid) if s <= ip < s + z]
# the last listing of the method in the run: its final tier, whose blocks the offsets fall in
listings = [p for p in open(os.path.join(work, 'listing.asm')).read().split('; Assembly listing for method ')
            if re.match(r'\S*[:.]' + re.escape(meth) + r'\(', p)]
blocks = []
for l in listings[-1].splitlines():
    m = re.match(r'(G_M\d+_IG\d+):\s+;; offset=0x([0-9A-F]+)', l)
    if m: blocks.append([int(m.group(2), 16), m.group(1), []])
    elif blocks and l.strip() and not l.startswith(';'): blocks[-1][2].append(l.strip())
starts = [b[0] for b in blocks]
count = collections.Counter(bisect.bisect_right(starts, o) - 1 for o in offsets)
total = sum(count.values()) or 1
print(f"{total} samples in {meth}")
for i, n in count.most_common(int(os.environ.get('TOP', '20'))):
    b = blocks[i]
    print(f"{n * 100 / total:5.1f}% {b[1]} +0x{b[0]:X} ({len(b[2])} instructions): " + ' ; '.join(b[2][:8]))
PY
rm -rf "$work"
