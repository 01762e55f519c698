# Sourced by the scripts that compare an earlier commit with the working tree, run from the repository's root.
#
#   ab_build BASE_REF CONFIGURATION   exports BASE_REF into a temporary folder, $base (removed when the script
#                                     exits), and builds the desktop there and in the working tree
#   median VALUE...                   the middle value (the lower of the two middle ones for an even count)

ab_build() {
  base=$(mktemp -d)
  trap 'rm -rf "$base"' EXIT
  git archive "$1" | tar -x -C "$base"
  for tree in "$base" "$PWD"; do
    (cd "$tree" && dotnet build src/Desktop -c "$2" -v quiet -nologo >/dev/null)
  done
}

median() { printf '%s\n' "$@" | sort -n | awk '{ v[NR] = $1 } END { print v[int((NR + 1) / 2)] }'; }
